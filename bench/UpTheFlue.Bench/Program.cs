namespace UpTheFlue.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return BareLoop.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "paint") return PaintTime.Run();
        if (args.Length > 0 && args[0] == "run") return BenchRun.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "climb") return ClimbPlan.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "humans") return HumanSpread.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && args[0] == "startup") return BenchRun.Startup(args.AsSpan(1).ToArray());
        Console.Error.WriteLine("usage: UpTheFlue.Bench run [--quick] --game PATH/UpTheFlue.dll --shipped PATH/UpTheFlue | startup [--runs N] --game ... --shipped ... | bare [options] | paint | climb [--seeds N] [--to METRES] [--fps N] | humans [--games N] [--cap METRES]");
        return 2;
    }
}
