namespace Mirvane.Bench; static class Program { static int Main(string[] args) { Console.WriteLine("benchmarks: " + string.Join(" ", args)); return 0; } }
