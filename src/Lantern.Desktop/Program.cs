Console.WriteLine("Lantern: the window is being built.");
