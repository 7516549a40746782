using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;

namespace HeroRings.Demo;

/// <summary>Counts frames and crate contacts and shows them on the demo's label.</summary>
public sealed class DemoStats : Behaviour
{
    public long Frames { get; private set; }
    public int Contacts { get; private set; }
    public TextMesh? Label { get; set; }

    public void CountContact() => Contacts++;

    protected override void Update()
    {
        Frames++;
        if (Label != null) Label.Text = $"frame {Frames}    contacts {Contacts}";
    }
}

/// <summary>Walks with WASD or the arrows inside the field, facing the way it last moved.</summary>
public sealed class DemoPlayer : Behaviour
{
    public float Speed { get; set; } = 4f;
    public Vector2 Bounds { get; set; } = new(7.4f, 4f);

    protected override void Update()
    {
        var move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (move == Vector2.Zero) return;
        move = Vector2.Normalize(move) * Speed * Time.DeltaTime;
        var p = Transform.Position;
        Transform.Position = new Vector3(
            Math.Clamp(p.X + move.X, -Bounds.X, Bounds.X), Math.Clamp(p.Y + move.Y, -Bounds.Y, Bounds.Y), p.Z);
        if (move.X != 0 && GetComponent<SpriteRenderer>() is { } sprite) sprite.FlipX = move.X < 0;
    }
}

/// <summary>Walks back and forth between two x positions on its own, so the demo moves without a player.</summary>
public sealed class DemoPatrol : Behaviour
{
    public float Speed { get; set; } = 2.5f;
    public float MinX { get; set; } = -6f;
    public float MaxX { get; set; } = 6f;
    private float _direction = 1f;

    protected override void Update()
    {
        var p = Transform.Position;
        float x = p.X + _direction * Speed * Time.DeltaTime;
        if (x > MaxX) { x = MaxX; _direction = -1f; }
        else if (x < MinX) { x = MinX; _direction = 1f; }
        Transform.Position = p with { X = x };
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.FlipX = _direction < 0;
    }
}

/// <summary>A crate that changes colour, beeps and counts each time a walker enters it.</summary>
public sealed class DemoCrate : Behaviour
{
    public static readonly AudioClip Bump = new("demo bump", 660f, 0.12f, 0.4f);

    private int _touches;

    public DemoStats? Stats { get; set; }
    public int Touches => _touches;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<DemoPlayer>() == null && other.GetComponent<DemoPatrol>() == null) return;
        _touches++;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = DemoArt.CrateColours[_touches % DemoArt.CrateColours.Length];
        GetComponent<AudioSource>()?.PlayOneShot(Bump);
        Stats?.CountContact();
    }
}
