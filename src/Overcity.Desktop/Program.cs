Console.WriteLine("Overcity");
