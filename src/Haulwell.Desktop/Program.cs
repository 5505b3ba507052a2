System.Console.WriteLine("haulwell");
