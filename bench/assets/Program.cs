Console.WriteLine("bench/assets: not written yet");
