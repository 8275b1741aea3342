Console.WriteLine("bench/engine: not written yet");
