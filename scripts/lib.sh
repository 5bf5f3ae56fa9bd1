# Shared pieces of the scripts that start the servers from the Release build. Source it from the repository root.

game_dll=src/Stormdrop.GameServer/bin/Release/net10.0/Stormdrop.GameServer.dll
room_dll=src/Stormdrop.RoomServer/bin/Release/net10.0/Stormdrop.RoomServer.dll
bench_dll=bench/Stormdrop.Bench/bin/Release/net10.0/Stormdrop.Bench.dll
client_dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll

# Builds the given projects in Release, quietly: build_release src/Stormdrop.GameServer ...
build_release() {
  local p
  for p in "$@"; do
    dotnet build "$p" -c Release -v q -nologo >/dev/null
  done
}

# Builds the two servers and the bench in Release.
build_servers_and_bench() {
  build_release src/Stormdrop.GameServer src/Stormdrop.RoomServer bench/Stormdrop.Bench
}

# A loopback port nobody holds now: free_port STREAM (TCP) or free_port DGRAM (UDP).
free_port() {
  python3 -c "import socket; s=socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"
}
