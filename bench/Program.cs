Console.WriteLine("engine frame: not measured yet");
