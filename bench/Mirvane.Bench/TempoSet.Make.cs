namespace Mirvane.Bench;

static partial class TempoSet
{
    public static int Make(string dir)
    {
        Console.Error.WriteLine("tempo --make: not written yet");
        return 1;
    }
}
