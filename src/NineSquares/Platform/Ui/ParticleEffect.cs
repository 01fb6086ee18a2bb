namespace NineSquares.Platform.Ui;

/// <summary>
/// A confetti burst: a few hundred coloured paper pieces thrown up from an emitter line, spinning and
/// fluttering down for about 1.5 s. The simulation is plain C#; the window backend only draws it.
/// </summary>
public sealed class ParticleEffect
{
    private static readonly Rgba[] Palette =
    [
        new(255, 82, 82), new(255, 171, 64), new(255, 235, 59), new(105, 240, 174),
        new(64, 196, 255), new(124, 77, 255), new(255, 64, 129), new(0, 230, 118),
    ];

    private readonly Particle[] _particles;
    private readonly Random _random;
    private int _alive;

    public ParticleEffect(string name, LayoutRect area, int count = 320, double duration = 1.5, int? seed = null)
    {
        Name = name;
        Area = area;
        Duration = duration;
        _particles = new Particle[count];
        _random = seed is { } s ? new Random(s) : new Random();
    }

    public string Name { get; }

    /// <summary>The region the burst covers, in canvas layout units; pieces start along its lower edge.</summary>
    public LayoutRect Area { get; set; }

    public double Duration { get; }

    /// <summary>True while any piece is still on screen.</summary>
    public bool IsAlive => _alive > 0;

    public int AliveCount => _alive;

    /// <summary>
    /// Gives the burst a new region, the pieces in flight carried along to the same places in it: a
    /// window turned on its side keeps its confetti flying where the child sees the board.
    /// </summary>
    public void MoveTo(LayoutRect area)
    {
        var old = Area;
        Area = area;
        if (old.Width <= 0 || old.Height <= 0)
        {
            return;
        }

        var (sx, sy) = (area.Width / old.Width, area.Height / old.Height);
        foreach (ref var p in _particles.AsSpan(0, _alive))
        {
            p.X = area.X + ((p.X - old.X) * sx);
            p.Y = area.Y + ((p.Y - old.Y) * sy);
        }
    }

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>How many bursts have been started since the run began.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts a new burst from the beginning: every piece starts again, so one still flying is replaced.</summary>
    public void Play()
    {
        PlayCount++;
        _alive = _particles.Length;
        for (var i = 0; i < _particles.Length; i++)
        {
            var fromLeft = i % 2 == 0;
            var x = Area.X + (float)(fromLeft ? 0.1 + 0.2 * _random.NextDouble() : 0.7 + 0.2 * _random.NextDouble()) * Area.Width;
            var y = Area.Y + Area.Height * (float)(0.75 + 0.2 * _random.NextDouble());
            var angle = (fromLeft ? -1.25 : -1.89) + (_random.NextDouble() - 0.5) * 0.9;
            var speed = Area.Height * (0.9 + 0.8 * _random.NextDouble());
            _particles[i] = new Particle
            {
                X = x,
                Y = y,
                Vx = (float)(Math.Cos(angle) * speed),
                Vy = (float)(Math.Sin(angle) * speed),
                Angle = (float)(_random.NextDouble() * 360),
                Spin = (float)((_random.NextDouble() - 0.5) * 900),
                Size = (float)(9 + 9 * _random.NextDouble()),
                Flutter = (float)(_random.NextDouble() * Math.Tau),
                Color = Palette[_random.Next(Palette.Length)],
                Life = (float)(Duration * (0.8 + 0.2 * _random.NextDouble())),
                Age = 0,
            };
        }
    }

    /// <summary>Moves every piece on by <paramref name="dt"/> seconds and drops those whose time is up.</summary>
    public void Update(double dt)
    {
        if (_alive == 0 || dt <= 0)
        {
            return;
        }

        var t = (float)Math.Min(dt, 0.1);
        var gravity = Area.Height * 1.6f;
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += t;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }

            // Air drag lets paper flutter down instead of falling like a stone.
            var drag = MathF.Exp(-2.2f * t);
            p.Vx *= drag;
            p.Vy = (p.Vy * drag) + (gravity * t);
            p.X += (p.Vx + (MathF.Sin((p.Age * 9) + p.Flutter) * 40)) * t;
            p.Y += p.Vy * t;
            p.Angle += p.Spin * t;
            i++;
        }
    }

    /// <summary>One piece of confetti.</summary>
    internal struct Particle
    {
        public float X;
        public float Y;
        public float Vx;
        public float Vy;
        public float Angle;
        public float Spin;
        public float Size;
        public float Flutter;
        public float Life;
        public float Age;
        public Rgba Color;

        /// <summary>0..1: how far through its life the piece is (used to fade it out).</summary>
        public readonly float Progress => Life <= 0 ? 1 : Age / Life;
    }
}
