namespace Vorsk.Fuzzing;

/// <summary>Runs seeded cases of a <see cref="FuzzTarget"/>; case i of seed s is the same input on every run.</summary>
public static class FuzzRunner
{
    public sealed record Failure(int Case, string Error, byte[] Input);

    public sealed record Report(string Target, int Seed, int Cases, int Accepted, int Refused, IReadOnlyList<Failure> Failures)
    {
        public override string ToString() =>
            $"{Target}: seed {Seed}, {Cases} cases, {Accepted} accepted, {Refused} refused cleanly, {Failures.Count} faults" +
            string.Concat(Failures.Take(5).Select(f => $"\n  case {f.Case}: {f.Error}"));
    }

    /// <param name="beforeCase">Sees each input before it runs (to keep the one a hang or a crash stopped at).</param>
    public static Report Run(FuzzTarget target, int seed, int count, int firstCase = 0, Action<int, byte[]>? beforeCase = null)
    {
        var hotSpots = target.Seeds.Select(target.HotSpots).ToArray();
        int accepted = 0, refused = 0;
        var failures = new List<Failure>();
        for (int i = firstCase; i < firstCase + count; i++)
        {
            var rng = new Random(unchecked(seed * 1_000_003 + i));
            int which = rng.Next(target.Seeds.Count);
            var input = Mutator.Mutate(target.Seeds[which], rng, hotSpots[which]);
            beforeCase?.Invoke(i, input);
            try
            {
                if (target.Run(input)) accepted++;
                else refused++;
            }
            catch (Exception e)
            {
                failures.Add(new Failure(i, e.GetType().Name + ": " + e.Message, input));
            }
        }
        return new Report(target.Name, seed, count, accepted, refused, failures);
    }
}
