# Shared pieces of the scripts that start the servers from the Release build. Source it from the repository root.

game_dll=src/Stormdrop.GameServer/bin/Release/net10.0/Stormdrop.GameServer.dll
room_dll=src/Stormdrop.RoomServer/bin/Release/net10.0/Stormdrop.RoomServer.dll
bench_dll=bench/Stormdrop.Bench/bin/Release/net10.0/Stormdrop.Bench.dll

# Builds the two servers and the bench in Release, quietly.
build_servers_and_bench() {
  local p
  for p in src/Stormdrop.GameServer src/Stormdrop.RoomServer bench/Stormdrop.Bench; do
    dotnet build "$p" -c Release -v q -nologo >/dev/null
  done
}

# A loopback port nobody holds now: free_port STREAM (TCP) or free_port DGRAM (UDP).
free_port() {
  python3 -c "import socket; s=socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"
}
