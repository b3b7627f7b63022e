using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Visual effects of the match: a strike, a projectile with its impact, a destruction and a strengthening. Each spawn
/// picks one template of its list, so repeated hits look different. The pick uses the effects' own random source, never
/// the world's: effects must not change what a seeded match does. Effects touch no match state.
/// </summary>
public sealed partial class VFXCore : Component
{
    public static VFXCore? Instance => World.Current.GetInstance<VFXCore>();

    public List<Template> AttackEffectTemplateList = new();
    public List<Template> FireBallEffectTemplateList = new();
    public List<Template> DestroyFromSpellEffectTemplateList = new();
    public List<Template> BuffEffectTemplateList = new();

    /// <summary>Seconds an attack, destruction or buff effect lives.</summary>
    public const float EffectLifetime = 3f;

    /// <summary>Effects asked for so far (a headless check that the rules call them).</summary>
    public int requestCount;

    private uint pickState = 0x9E3779B9u;

    protected override void Awake()
    {
        if (!ClaimInstance<VFXCore>()) return;
    }

    public void EffectAttack(Vector3 position)
    {
        requestCount++;
        Spawn(AttackEffectTemplateList, position, EffectLifetime);
    }

    public void EffectFireBall(float fromX, float fromY, float fromZ, float toX, float toY, float toZ)
    {
        requestCount++;
        var obj = Spawn(FireBallEffectTemplateList, new Vector3(fromX, fromY, fromZ), 0);
        var ball = obj?.GetComponent<Fireball>();
        if (ball != null) ball.TargetPosition = new Vector3(toX, toY, toZ);
    }

    public void EffectDestroyFromSpell(Vector3 position)
    {
        requestCount++;
        Spawn(DestroyFromSpellEffectTemplateList, position, EffectLifetime);
    }

    public void EffectBuff(Vector3 position)
    {
        requestCount++;
        Spawn(BuffEffectTemplateList, position, EffectLifetime);
    }

    /// <summary>One effect from the list at the position, with this object's rotation; removed after lifetime seconds (0: it removes itself).</summary>
    private GameObject? Spawn(List<Template> list, Vector3 position, float lifetime)
    {
        if (list.Count == 0) return null;
        var template = list[list.Count == 1 ? 0 : (int)(NextPick() % (uint)list.Count)];
        var obj = World.Instantiate(template, new Vector2(position.X, position.Y), Transform.Rotation);
        if (lifetime > 0) World.Destroy(obj, lifetime);
        return obj;
    }

    private uint NextPick()
    {
        // xorshift32: cheap, and its own, so the world's seeded sequence is untouched.
        var x = pickState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        pickState = x;
        return x;
    }
}

/// <summary>
/// A projectile flying to its target at a fixed speed; on arrival it sets off its impact effect once, hides itself and
/// is removed a few seconds later.
/// </summary>
public sealed class Fireball : Component
{
    public Vector3 TargetPosition;
    public float MoveSpeed = 12.5f;
    public Template? ImpactTemplate;
    public bool AlreadyImpact;

    /// <summary>The drawn parts of the projectile; the trail parts follow behind it, nearest first.</summary>
    public readonly List<SpriteRenderer> body = new();
    public readonly List<SpriteRenderer> trail = new();

    private Vector2 heading = Vector2.UnitY;
    private float time;

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        time += dt;
        var pos = Transform.Position;
        var target = new Vector2(TargetPosition.X, TargetPosition.Y);
        var delta = target - pos;
        var distance = delta.Length();
        var step = MoveSpeed * dt;
        if (distance > 0)
        {
            heading = delta / distance;
            Transform.Position = distance <= step ? target : pos + heading * step;
        }
        if (!AlreadyImpact && Vector2.Distance(Transform.Position, target) < 0.02f)
        {
            AlreadyImpact = true;
            if (ImpactTemplate != null)
            {
                var impact = World.Instantiate(ImpactTemplate, Transform.Position, Transform.Rotation);
                World.Destroy(impact, VFXCore.EffectLifetime);
            }
            World.Destroy(GameObject, VFXCore.EffectLifetime);
            foreach (var r in body) r.Enabled = false;
            foreach (var r in trail) r.Enabled = false;
            // Nothing is left to draw or move.
            Enabled = false;
            return;
        }
        Animate();
    }

    private void Animate()
    {
        var pulse = 1f + 0.12f * MathF.Sin(time * 30f);
        for (var i = 0; i < body.Count; i++)
        {
            var r = body[i];
            if (i == body.Count - 1) r.Transform.LocalRotation = time * 540f;
            else r.Transform.LocalScale = new Vector2(pulse, pulse);
        }
        // The trail lies behind along the heading, in the effect's own turned frame.
        var back = -heading;
        var rad = -Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        var local = new Vector2(back.X * c - back.Y * s, back.X * s + back.Y * c);
        for (var i = 0; i < trail.Count; i++)
            trail[i].Transform.LocalPosition = local * (0.28f * (i + 1));
    }
}

/// <summary>Turns its object slowly about its centre (decoration).</summary>
public sealed class RotateSelf : Component
{
    protected override void Update() => Transform.LocalRotation += -3f * World.Time.DeltaTime;
}

/// <summary>Marks an effect object that is removed by time; it does nothing itself.</summary>
public sealed class PEDestoryTimed : Component
{
}

/// <summary>One drawn part of a short effect: where it starts, how it moves, grows, turns and fades over its life.</summary>
public sealed class VfxParticle
{
    public SpriteRenderer Renderer = null!;
    public float Delay;
    public float Life = 0.5f;
    public Vector2 Start;
    public Vector2 Velocity;
    public Vector2 Gravity;
    public Vector2 Size0 = Vector2.One;
    public Vector2 Size1 = Vector2.One;
    public float Alpha0 = 1f;
    public float Alpha1;
    public float Rotation0;
    public float Spin;
    public Color Colour = Color.White;
}

/// <summary>
/// Plays the parts of a short effect over time, then stops: it costs frames only while something still changes.
/// Drawing is its only output.
/// </summary>
public sealed class VfxAnimation : Component
{
    public readonly List<VfxParticle> particles = new();
    private float time;

    /// <summary>Seconds played so far.</summary>
    public float Time => time;

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        if (!Apply(time)) Enabled = false;
    }

    /// <summary>Shows every part as it is at time t; false once all parts have ended.</summary>
    public bool Apply(float t)
    {
        var alive = false;
        foreach (var p in particles)
        {
            var r = p.Renderer;
            var u = (t - p.Delay) / p.Life;
            if (u < 0f)
            {
                alive = true;
                r.Enabled = false;
                continue;
            }
            if (u >= 1f)
            {
                r.Enabled = false;
                continue;
            }
            alive = true;
            r.Enabled = true;
            var age = t - p.Delay;
            // Parts burst out fast and settle: eased growth and movement.
            var ease = 1f - (1f - u) * (1f - u);
            r.Transform.LocalPosition = p.Start + p.Velocity * (age * (1f - 0.5f * u)) + p.Gravity * (0.5f * age * age);
            r.Size = Vector2.Lerp(p.Size0, p.Size1, ease);
            r.Transform.LocalRotation = p.Rotation0 + p.Spin * age;
            var a = p.Alpha0 + (p.Alpha1 - p.Alpha0) * u;
            r.Color = p.Colour.WithAlpha((byte)Math.Clamp((int)(a * p.Colour.A), 0, 255));
        }
        return alive;
    }
}
