// The desktop host arrives with the window work; until then there is nothing to show.
Console.WriteLine("Drawbridge: the desktop window is not built yet.");
