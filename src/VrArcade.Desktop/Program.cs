Console.WriteLine("VrArcade");
