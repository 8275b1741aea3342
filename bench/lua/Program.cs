Console.WriteLine("bench/lua: not written yet");
