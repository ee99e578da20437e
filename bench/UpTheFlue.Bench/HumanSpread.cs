using UpTheFlue.Gameplay;
using UpTheFlue.Scene;

namespace UpTheFlue.Bench;

/// <summary>
/// The spread of scores of players with human timing (the game's built-in player with a reaction time and
/// a timing error): a novice, an average and an expert player play the real scene headless at 60 fps, one
/// game a seed, each to its death or to the height cap.
/// </summary>
public static class HumanSpread
{
    private static readonly (string Name, double Reaction, double Noise)[] Players =
        [("novice", 0.25, 0.05), ("average", 0.20, 0.03), ("expert", 0.15, 0.01)];

    public static int Run(string[] args)
    {
        int games = 200, cap = 1500;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length) games = int.Parse(args[++i]);
            else if (args[i] == "--cap" && i + 1 < args.Length) cap = int.Parse(args[++i]);
            else { Console.Error.WriteLine("usage: UpTheFlue.Bench humans [--games N] [--cap METRES]"); return 2; }
        }
        Console.WriteLine($"player    reaction-ms  noise-ms  games  q1  median  q3  capped  deaths-ice  deaths-fire  deaths-rat");
        foreach (var (name, reaction, noise) in Players)
        {
            var scores = new List<int>();
            var killers = new Dictionary<string, int>();
            int capped = 0;
            for (int game = 1; game <= games; game++)
            {
                using var run = new HeadlessGame((ulong)game, (world, tap) =>
                    new Autoplay(world, tap, human: new Autoplay.Human(reaction, noise, 7919UL * (ulong)game)));
                var loop = run.Loop;
                var santa = Santa.Instance;
                bool started = false;
                for (int frame = 0; frame < 3_000_000; frame++)
                {
                    if (!loop.Step()) break;
                    started |= GameController.Instance.GameStarted;
                    if (started && santa.IsEnd)
                    {
                        string tag = santa.Killer?.Tag ?? "?";
                        killers[tag] = killers.GetValueOrDefault(tag) + 1;
                        break;
                    }
                    if (santa.Owner.Position.Y >= cap) { capped++; break; }
                }
                scores.Add(GameController.Instance.Score);
            }
            scores.Sort();
            int Q(double q) => scores[(int)Math.Min(scores.Count - 1, Math.Floor(q * scores.Count))];
            Console.WriteLine($"{name,-9} {reaction * 1000,11:0} {noise * 1000,9:0} {games,6} {Q(0.25),3} {Q(0.5),7} {Q(0.75),4} {capped,7} {killers.GetValueOrDefault("Ice"),11} {killers.GetValueOrDefault("Fire"),12} {killers.GetValueOrDefault("Rat"),11}");
        }
        return 0;
    }
}
