using System.Globalization;
using RunningSum.Tools.LevelBuilder.Blueprints;

namespace RunningSum.Tools.LevelBuilder.Generation;

/// <summary>
/// Makes a level from a seed and a difficulty: a run of sections along the road, each a choice (rows of
/// numbers to pick from, lanes between partitions with different deals, walls of decreasers, gaps with
/// ramps, walls of saws with an opening, slaloms between large numbers, bends of the road), separated by
/// free stretches where the runner can change lanes. The values follow a reference number, the number a
/// runner has who chose well so far: gains are shares of it, tolls cost shares of it, and numbers meant to
/// be avoided are larger than it can be. Whether a level is fair is not assumed here; the level check and
/// the builder's acceptance decide it with the planner.
/// </summary>
public sealed class LevelGenerator
{
    private readonly Random _random;
    private readonly float _d;
    private readonly LevelBlueprint _level;
    private readonly List<(float Start, float End)> _gaps = new();
    private readonly List<(float Start, float End, float X, float Width)> _bends = new();
    private float _roadWidth;
    private float _z;
    private float _reference;
    private float _start;
    private float _end;
    private float _courseLength;
    private readonly HashSet<string> _kinds = new(StringComparer.Ordinal);

    private LevelGenerator(GeneratorSettings settings)
    {
        _random = new Random(settings.Seed);
        _d = Math.Clamp(settings.Difficulty, 0f, 1f);
        _level = new LevelBlueprint { Path = settings.Path };
    }

    /// <summary>The level for <paramref name="settings"/>.</summary>
    public static LevelBlueprint Generate(GeneratorSettings settings) => new LevelGenerator(settings).Build(settings);

    private LevelBlueprint Build(GeneratorSettings settings)
    {
        var speed = 0.15f + 0.02f * _d;
        _roadWidth = _d < 0.3f ? 5f : 6f;
        var start = _d < 0.3f ? Range(3, 8) : Range(5, 15);
        _reference = start;
        _start = start;
        // The number a well-played run should bring to the goal: a few panels early on, most of them later.
        _end = 220f * MathF.Pow(8f, _d) * Between(0.75f, 1.3f);
        _level.MaximumSizeNumber = _d < 0.3f ? 500 : 1500;
        _level.CharacterSize = 1.5f;
        _level.DefaultSize = 1f;
        _level.Pieces.Add(Pieces.Runner(start, speed));

        // The course's length follows the play time aimed at: the road at the runner's pace, less the
        // goal run, less what decreasers cost.
        var perSecond = speed * 60f;
        var courseLength = perSecond * (settings.TargetSeconds - 3f);
        _courseLength = courseLength;
        _z = 10f;
        var sections = 0;
        string? last = null;
        while (_z < courseLength - 14f)
        {
            var kind = NextKind(last, sections);
            switch (kind)
            {
                case "pick": Pick(); break;
                case "gate": Gate(); break;
                case "toll": Toll(); break;
                case "gap": Gap(); break;
                case "saws": SawWall(); break;
                case "slalom": Slalom(); break;
                case "bend": Bend(); break;
            }
            _kinds.Add(kind);
            last = kind;
            sections++;
            _z += Free();
        }
        Finale();
        _z += 8f;
        _level.GoalDistance = MathF.Round(_z);
        AddRoad();
        _level.Title = string.Format(CultureInfo.InvariantCulture, "Generated: seed {0}, difficulty {1:0.00}; {2}",
            settings.Seed, _d, string.Join(", ", _kinds));
        return _level;
    }

    private string NextKind(string? last, int index)
    {
        var weights = new List<(string Kind, float Weight)>
        {
            ("pick", 1.2f),
            ("gate", 1.6f),
            ("toll", 0.8f),
            ("gap", 0.7f),
            ("slalom", 0.6f),
            ("saws", _d < 0.2f ? 0.2f : 0.8f),
            ("bend", _d < 0.3f ? 0.2f : 0.5f),
        };
        // A decreaser wall as the first section could end a weak start at once.
        if (index == 0)
            weights.RemoveAll(w => w.Kind is "toll" or "saws");
        weights.RemoveAll(w => w.Kind == last);
        var total = 0f;
        foreach (var w in weights)
            total += w.Weight;
        var pick = (float)_random.NextDouble() * total;
        foreach (var w in weights)
        {
            pick -= w.Weight;
            if (pick <= 0f)
                return w.Kind;
        }
        return weights[^1].Kind;
    }

    /// <summary>A free stretch between sections, long enough to cross the road.</summary>
    private float Free() => 5f - 1.2f * _d + (float)_random.NextDouble() * 2f;

    private float Half => _roadWidth * 0.5f;

    /// <summary>Three positions across the road, 2 units apart on a wide road.</summary>
    private float[] Slots3 => _roadWidth >= 6f ? [-2f, 0f, 2f] : [-1.6f, 0f, 1.6f];

    // ---- values ----

    private int Gain(float low, float high) => Math.Max(1, (int)MathF.Round(_reference * Between(low, high)));

    /// <summary>
    /// What a good choice should add over <paramref name="length"/> units of road so that the reference
    /// number follows its curve from the start number to the goal number, times a spread.
    /// </summary>
    private int Needed(float length, float low = 0.85f, float high = 1.2f)
    {
        var t = Math.Clamp((_z + length) / _courseLength, 0f, 1f);
        var target = _start * MathF.Pow(_end / _start, t);
        var need = MathF.Max(target - _reference, _reference * 0.08f);
        return Math.Max(1, (int)MathF.Round(need * Between(low, high)));
    }

    /// <summary>A number no runner can have here: the well-chosen number times a margin.</summary>
    private int Lethal() => (int)MathF.Round(_reference * Between(1.6f, 2.6f)) + Range(4, 12);

    private float Between(float low, float high) => low + (float)_random.NextDouble() * (high - low);

    private int Range(int low, int high) => _random.Next(low, high + 1);

    private void Shuffle<T>(T[] items)
    {
        for (var i = items.Length - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // ---- sections ----

    /// <summary>A row of numbers across the road: one to take, small ones, and often one too large.</summary>
    private void Pick()
    {
        var xs = Slots3;
        var values = new int[3];
        var best = Needed(8f);
        values[0] = best;
        values[1] = Math.Max(1, (int)(best * Between(0.2f, 0.5f)));
        values[2] = _random.NextDouble() < 0.55 + 0.3 * _d ? Lethal() : Math.Max(1, (int)(best * Between(0.05f, 0.3f)));
        Shuffle(values);
        for (var i = 0; i < 3; i++)
            _level.Pieces.Add(Pieces.Enemy(xs[i], _z, values[i]));
        _reference += best;
        _z += 1f;
    }

    /// <summary>Lanes between partitions, each with its own deal: numbers, a toll and a prize, saws, or a trap.</summary>
    private void Gate()
    {
        var lanes = _d >= 0.35f && _random.NextDouble() < 0.5 ? 3 : 2;
        var length = 11f + (float)_random.NextDouble() * 4f;
        var walls = lanes == 2 ? new[] { 0f } : new[] { -_roadWidth / 6f, _roadWidth / 6f };
        foreach (var x in walls)
            _level.Pieces.Add(Pieces.Partition(x, _z, length));
        var laneWidth = _roadWidth / lanes;
        var deals = lanes == 2 ? new[] { "bonus", _random.NextDouble() < 0.5 ? "toll" : "trap" } : new[] { "bonus", "toll", _random.NextDouble() < 0.5 ? "trap" : "saws" };
        if (_d > 0.5f && _random.NextDouble() < 0.35)
            deals[0] = "saws";
        Shuffle(deals);
        var bestGain = 0f;
        var bestKept = false;
        var need = Needed(length + 5f);
        for (var lane = 0; lane < lanes; lane++)
        {
            var x = -Half + laneWidth * (lane + 0.5f);
            var gain = Deal(deals[lane], x, laneWidth, _z, length, need);
            if (gain.HasValue && (!bestKept || gain.Value > bestGain))
            {
                bestGain = gain.Value;
                bestKept = true;
            }
        }
        _reference += MathF.Max(0f, bestGain);
        _z += length;
    }

    /// <summary>Places one lane's deal; returns what it adds to the well-chosen number, or null when it kills.</summary>
    private float? Deal(string deal, float x, float laneWidth, float z0, float length, int need)
    {
        switch (deal)
        {
            case "bonus":
            {
                var total = need * Between(0.6f, 1.0f);
                var a = Math.Max(1, (int)(total * Between(0.35f, 0.6f)));
                var b = Math.Max(1, (int)(total - a));
                _level.Pieces.Add(Pieces.Enemy(x, z0 + 3f, a));
                _level.Pieces.Add(Pieces.Enemy(x, z0 + length - 3f, b));
                return a + b;
            }
            case "toll":
            {
                var cost = Gain(0.3f, 0.55f + 0.2f * _d);
                // Riskier than the plain lane and usually worth more, for a runner who can afford it.
                var prize = (int)MathF.Max(1f, cost + need * Between(0.9f, 1.5f));
                _level.Pieces.Add(Pieces.Decreaser(x, z0 + 2f, cost, laneWidth - 0.5f, 2f, 0.07f, 1f));
                _level.Pieces.Add(Pieces.Enemy(x, z0 + length - 2.5f, prize));
                _kinds.Add("decreaser");
                return prize - cost;
            }
            case "trap":
            {
                _level.Pieces.Add(Pieces.Enemy(x, z0 + 3.5f, Lethal()));
                _level.Pieces.Add(Pieces.Enemy(x, z0 + length - 3f, Math.Max(1, (int)(need * Between(1.2f, 1.8f)))));
                return null;
            }
            case "saws":
            {
                var damage = Math.Max(1, (int)MathF.Round(_reference * Between(0.03f, 0.06f)));
                for (var i = 0; i < 3; i++)
                    _level.Pieces.Add(Pieces.Saw(x, z0 + 2.5f + i * 1.6f, damage));
                // Each blade bites two or three times as the runner passes.
                var prize = (int)(3f * 2.5f * damage + need * Between(0.7f, 1.3f));
                _level.Pieces.Add(Pieces.Enemy(x, z0 + length - 2.5f, prize));
                return prize - 3f * 2.5f * damage;
            }
            default:
                return 0f;
        }
    }

    /// <summary>Decreasers side by side across the whole road: one must be pushed through, so choose the lightest.</summary>
    private void Toll()
    {
        var count = _roadWidth >= 6f && _random.NextDouble() < 0.5 ? 3 : 2;
        var width = _roadWidth / count;
        var costs = new int[count];
        costs[0] = Gain(0.1f, 0.25f);
        costs[1] = Gain(0.45f, 0.75f);
        if (count == 3)
            costs[2] = Gain(0.9f, 1.3f);
        Shuffle(costs);
        for (var i = 0; i < count; i++)
            _level.Pieces.Add(Pieces.Decreaser(-Half + width * (i + 0.5f), _z, costs[i], width - 0.06f, 2f, 0.07f, 1f));
        var cheapest = int.MaxValue;
        foreach (var c in costs)
            cheapest = Math.Min(cheapest, c);
        _reference -= cheapest;
        _z += 4f;
    }

    /// <summary>A gap across the road with ramps over it; past the landing, a number worth landing on.</summary>
    private void Gap()
    {
        var xs = Slots3;
        var ramps = _random.NextDouble() < 0.6 ? 2 : 1;
        var picks = new[] { 0, 1, 2 };
        Shuffle(picks);
        // Driving straight ahead must not find a ramp every time.
        if (ramps == 1 && picks[0] == 1)
            (picks[0], picks[1]) = (picks[1], picks[0]);
        const float gap = 4f;
        const float rampWidth = 1.8f;
        var rampZ = _z;
        var gapStart = rampZ + 0.8f;
        var peak = (gap + 0.8f + 1.8f) / 2f;
        _gaps.Add((gapStart, gapStart + gap));
        var landing = rampZ + 2f * peak;
        var bestGain = 0f;
        for (var i = 0; i < ramps; i++)
        {
            var x = xs[picks[i]];
            _level.Pieces.Add(Pieces.Ramp(x, rampZ, rampWidth, 1.2f, peak));
            var gain = i == 0 ? Needed(12f) : (_random.NextDouble() < 0.5 ? Lethal() : Math.Max(1, Needed(12f) / 4));
            _level.Pieces.Add(Pieces.Enemy(x, landing + 2.5f, gain));
            if (gain < _reference * 1.5f)
                bestGain = MathF.Max(bestGain, gain);
        }
        _reference += bestGain;
        _z = landing + 3.5f;
    }

    /// <summary>Rows of saws across the road with one opening; the blades cost more than most numbers hold.</summary>
    private void SawWall()
    {
        var xs = Slots3;
        var opening = _random.NextDouble() < 0.5 ? 0 : 2;
        var damage = Math.Max(1, (int)MathF.Round(_reference * Between(0.06f, 0.1f + 0.05f * _d)));
        for (var row = 0; row < 2; row++)
        {
            for (var x = -Half + 0.4f; x <= Half - 0.35f; x += 0.8f)
            {
                if (MathF.Abs(x - xs[opening]) < 0.9f)
                    continue;
                _level.Pieces.Add(Pieces.Saw(x, _z + row * 1.5f, damage));
            }
        }
        var prize = Needed(10f, 0.6f, 1f);
        _level.Pieces.Add(Pieces.Enemy(xs[opening], _z + 4.5f, prize));
        _reference += prize;
        _z += 5f;
    }

    /// <summary>Large numbers standing left and right in turn, small ones beside them: weave.</summary>
    private void Slalom()
    {
        var side = _random.NextDouble() < 0.5 ? -1f : 1f;
        var count = 2 + (_d > 0.4f ? 1 : 0);
        var offset = _roadWidth >= 6f ? 1.6f : 1.3f;
        for (var i = 0; i < count; i++)
        {
            _level.Pieces.Add(Pieces.Enemy(side * offset * 0.6f, _z, Lethal()));
            var gain = Needed(7f, 0.7f, 1.1f);
            _level.Pieces.Add(Pieces.Enemy(-side * offset, _z, gain));
            _reference += gain;
            side = -side;
            _z += 7f - 1.5f * _d;
        }
    }

    /// <summary>The road narrows and swings to one side, with a number on the swung part.</summary>
    private void Bend()
    {
        var side = _random.NextDouble() < 0.5 ? -1f : 1f;
        var width = 2.4f;
        var x = side * 1.9f;
        var length = 12f;
        _bends.Add((_z, _z + length, x, width));
        var gain = Needed(length + 5f);
        _level.Pieces.Add(Pieces.Enemy(x, _z + length * 0.5f, gain));
        _reference += gain;
        _z += length;
    }

    /// <summary>The last row before the goal: a large prize, a large danger.</summary>
    private void Finale()
    {
        var xs = Slots3;
        var values = new[] { Gain(0.25f, 0.45f), Lethal(), Gain(0.05f, 0.15f) };
        Shuffle(values);
        for (var i = 0; i < 3; i++)
            _level.Pieces.Add(Pieces.Enemy(xs[i], _z + 2f, values[i]));
        _z += 3f;
    }

    /// <summary>The road pieces: the full road from behind the start to the goal, broken by gaps and bends.</summary>
    private void AddRoad()
    {
        var cuts = new List<(float Start, float End, float X, float Width)>();
        foreach (var (s, e) in _gaps)
            cuts.Add((s, e, 0f, 0f));
        foreach (var b in _bends)
            cuts.Add(b);
        cuts.Sort((a, b) => a.Start.CompareTo(b.Start));
        var from = -8f;
        foreach (var cut in cuts)
        {
            if (cut.Width > 0f)
            {
                // The main road reaches a little into the bend and starts again a little before its end,
                // so the runner can move across where both pieces lie side by side.
                _level.Pieces.Add(Pieces.Road(from, cut.Start + 1.5f, 0f, _roadWidth));
                _level.Pieces.Add(Pieces.Road(cut.Start - 1.5f, cut.End + 1.5f, cut.X, cut.Width));
                from = cut.End - 1.5f;
            }
            else
            {
                _level.Pieces.Add(Pieces.Road(from, cut.Start, 0f, _roadWidth));
                from = cut.End;
            }
        }
        _level.Pieces.Add(Pieces.Road(from, _level.GoalDistance, 0f, _roadWidth));
    }
}
