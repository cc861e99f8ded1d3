using System.Numerics;
using Platform;

namespace Game.Gameplay.Props;

/// <summary>
/// A chunky burst made of primitive meshes (blood at a death, fire and smoke at a mine): chunks fly
/// out and fall, an optional flash swells and shrinks at the centre, smoke puffs rise and grow, and
/// an optional splat spreads on the ground. It plays each time its object is activated, so a pooled
/// instance plays anew on every spawn; the pool takes it back after its fixed delay.
/// </summary>
public sealed class BurstEffect : Behaviour, IPoolWarmable
{
    public PrimitiveMesh chunkMesh = PrimitiveMesh.Sphere;
    public int chunkCount = 12;
    public List<Color> chunkColors = new() { new Color(0.8f, 0.05f, 0.05f) };
    public float chunkSizeMin = 0.15f, chunkSizeMax = 0.35f;
    public float speedMin = 2f, speedMax = 5f;
    /// <summary>Extra upward speed given to every chunk.</summary>
    public float upward = 2f;
    public float gravity = 12f;
    public float chunkLifetime = 1.2f;

    public float flashSize;
    public Color flashColor = new(1f, 0.85f, 0.3f);
    public float flashLifetime = 0.35f;

    public int smokeCount;
    public Color smokeColor = new(0.45f, 0.45f, 0.45f);
    public float smokeSize = 0.6f, smokeRise = 1.5f, smokeLifetime = 1.6f;

    /// <summary>Size of the ground splat (0 for none), and its drop below the effect's origin.</summary>
    public float splatSize;
    public float splatDrop = 2f;
    public Color splatColor = new(0.55f, 0.02f, 0.02f);

    sealed class Piece
    {
        public required Transform T;
        public Vector3 Start, Velocity;
        public float Size, Life, Gravity, Grow;
    }

    readonly List<Piece> chunks = new(), smoke = new();
    Transform? flash, splat;
    float age;

    public float Age => age;
    /// <summary>Every piece has played out.</summary>
    public bool Finished => age >= MathF.Max(MathF.Max(chunkLifetime, smokeLifetime), flashLifetime) && splatSize <= 0;

    bool built;

    public override void Awake() => Warm();

    /// <summary>Builds the pieces once (at the pool's fill at load, or at the first wake).</summary>
    public void Warm()
    {
        if (built) return;
        built = true;
        for (int i = 0; i < Math.Max(0, chunkCount); i++)
            chunks.Add(new Piece { T = Make($"Chunk{i}", chunkMesh, chunkColors.Count == 0 ? Color.white : chunkColors[i % chunkColors.Count]) });
        for (int i = 0; i < Math.Max(0, smokeCount); i++)
            smoke.Add(new Piece { T = Make($"Smoke{i}", PrimitiveMesh.Sphere, smokeColor) });
        if (flashSize > 0) flash = Make("Flash", PrimitiveMesh.Sphere, flashColor, emission: 1f);
        if (splatSize > 0) splat = Make("Splat", PrimitiveMesh.Cylinder, splatColor);
    }

    Transform Make(string name, PrimitiveMesh mesh, Color color, float emission = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, worldPositionStays: false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.emission = emission;
        r.castShadows = false;
        return go.transform;
    }

    public override void OnEnable() => Play();

    /// <summary>Starts the burst from the beginning with new random directions.</summary>
    public void Play()
    {
        age = 0f;
        var rnd = Engine.Random;
        foreach (var c in chunks)
        {
            float yaw = rnd.Range(0f, MathF.PI * 2f);
            float up = rnd.Range(0.2f, 1f);
            var d = Vector3.Normalize(new Vector3(MathF.Cos(yaw), up, MathF.Sin(yaw)));
            c.Start = Vector3.Zero;
            c.Velocity = d * rnd.Range(speedMin, speedMax) + new Vector3(0f, upward, 0f);
            c.Size = rnd.Range(chunkSizeMin, chunkSizeMax);
            c.Life = chunkLifetime * rnd.Range(0.7f, 1f);
            c.Gravity = gravity;
            c.T.localRotation = MathUtil.FromEuler(rnd.Range(0f, 360f), rnd.Range(0f, 360f), 0f);
        }
        foreach (var s in smoke)
        {
            float yaw = rnd.Range(0f, MathF.PI * 2f);
            s.Start = new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw)) * rnd.Range(0.1f, 0.6f);
            s.Velocity = new Vector3(MathF.Cos(yaw) * 0.6f, smokeRise * rnd.Range(0.7f, 1.2f), MathF.Sin(yaw) * 0.6f);
            s.Size = smokeSize * rnd.Range(0.7f, 1.3f);
            s.Life = smokeLifetime * rnd.Range(0.8f, 1f);
            s.Grow = 1.5f;
        }
        Pose();
    }

    public override void Update()
    {
        age += Engine.Time.deltaTime;
        Pose();
    }

    void Pose()
    {
        foreach (var c in chunks)
        {
            float t = MathF.Min(age, c.Life);
            var p = c.Start + c.Velocity * t - new Vector3(0f, 0.5f * c.Gravity * t * t, 0f);
            // chunks come to rest on the ground below the origin
            p.Y = MathF.Max(p.Y, -splatDrop);
            c.T.localPosition = p;
            float k = age >= c.Life ? 0f : 1f - MathF.Pow(age / c.Life, 3f);
            c.T.localScale = new Vector3(c.Size * k);
        }
        foreach (var s in smoke)
        {
            float t = MathF.Min(age, s.Life);
            s.T.localPosition = s.Start + s.Velocity * t;
            float f = t / s.Life;
            float k = age >= s.Life ? 0f : (1f + s.Grow * f) * (1f - f * f);
            s.T.localScale = new Vector3(s.Size * k);
        }
        if (flash != null)
        {
            float f = Math.Clamp(age / flashLifetime, 0f, 1f);
            float k = f < 0.3f ? f / 0.3f : 1f - (f - 0.3f) / 0.7f;
            flash.localScale = new Vector3(flashSize * MathF.Max(0f, k));
        }
        if (splat != null)
        {
            float f = Math.Clamp(age / 0.6f, 0f, 1f);
            splat.localPosition = new Vector3(0f, -splatDrop + 0.03f, 0f);
            splat.localScale = new Vector3(splatSize * (1f - (1f - f) * (1f - f)), 0.02f, splatSize * 0.8f * (1f - (1f - f) * (1f - f)));
        }
    }
}
