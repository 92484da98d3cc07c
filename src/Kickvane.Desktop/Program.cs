Console.WriteLine("Kickvane: the desktop window is not built yet.");
