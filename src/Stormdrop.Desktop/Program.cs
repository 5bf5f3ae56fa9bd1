Console.WriteLine("Stormdrop");
