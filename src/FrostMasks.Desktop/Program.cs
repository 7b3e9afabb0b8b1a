Console.WriteLine("Frost Masks");
