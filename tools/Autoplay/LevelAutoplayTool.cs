using System.Diagnostics;
using System.Globalization;
using Upright.Play;

namespace Upright.Tools.Autoplay;

/// <summary>Searches winning taps for game levels and reports which levels it wins and how long the search takes.</summary>
public sealed class LevelAutoplayTool : ITool
{
    public string Name => "autoplay";

    public string Summary => "find winning taps for levels: [--level N | --from A --to B] [--every K]";

    public int Run(string[] args)
    {
        int from = 0, to = 0, every = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--level":
                    from = to = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--from":
                    from = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--to":
                    to = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--every":
                    every = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine($"autoplay: unknown option {args[i]}\nusage: upright-tools {Name} {Summary}");
                    return 2;
            }
        }
        if (to < from)
            to = from;

        int tried = 0, won = 0;
        var total = Stopwatch.StartNew();
        var lost = new List<int>();
        for (int level = from; level <= to; level += every)
        {
            var result = LevelAutoplay.Find(level);
            tried++;
            if (result.Won)
                won++;
            else
                lost.Add(level);
            Console.WriteLine($"level {level,3}  {result}");
        }
        Console.WriteLine($"won {won} of {tried} levels in {total.Elapsed.TotalSeconds:0.0} s ({total.Elapsed.TotalSeconds / Math.Max(1, tried):0.00} s a level)");
        if (lost.Count > 0)
            Console.WriteLine($"not won: {string.Join(", ", lost)}");
        return 0;
    }
}
