Console.WriteLine("Stormdrop room server");
