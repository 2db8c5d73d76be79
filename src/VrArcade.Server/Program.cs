Console.WriteLine("VrArcade room server");
