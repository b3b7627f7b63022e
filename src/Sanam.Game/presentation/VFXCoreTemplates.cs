/*
 * Builds the objects that the match's effect lists hand out: strikes, projectiles, impacts,
 * destructions and buffs. FillTemplates registers factories, so no object is made until a template
 * is instantiated by Spawn or by an arriving Fireball. Burst factories collect parts through a
 * Builder, whose VfxAnimation then computes position, size, turn and fade from each part's
 * settings. Projectiles instead get a Fireball, which moves them and sets off the impact. Delay
 * plus life of a part must stay under VFXCore.EffectLifetime, 3 seconds, or its end is cut off;
 * the longest here, the last smoke puff, ends at 1.6.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The effect templates of the match scene: two looks for each kind, built from the shared soft pictures.</summary>
public sealed partial class VFXCore
{
    /// <summary>Effects are drawn above every card, even a dragged one.</summary>
    public const int EffectOrder = 1100;

    /// <summary>
    /// Appends to the lists without clearing them, so a second call on the same VFXCore would enter
    /// each template twice. Spawn picks by index, which gives each entry its own share of the
    /// picks.
    /// </summary>
    public static void FillTemplates(VFXCore vfx)
    {
        vfx.AttackEffectTemplateList.Add(new Template("AttackSlash", AttackSlash));
        vfx.AttackEffectTemplateList.Add(new Template("AttackBurst", AttackBurst));
        // Both impact templates must exist before the projectiles, whose factories capture them
        // and pass them on as Fireball.ImpactTemplate.
        var flameImpact = new Template("ImpactFlame", () => Impact("ImpactFlame", new Color(255, 150, 50), new Color(255, 236, 170)));
        var arcaneImpact = new Template("ImpactArcane", () => Impact("ImpactArcane", new Color(120, 140, 255), new Color(210, 230, 255)));
        vfx.FireBallEffectTemplateList.Add(new Template("FireBallFlame",
            () => Projectile("FireBallFlame", new Color(255, 120, 40), new Color(255, 230, 150), flameImpact)));
        vfx.FireBallEffectTemplateList.Add(new Template("FireBallArcane",
            () => Projectile("FireBallArcane", new Color(110, 120, 255), new Color(220, 235, 255), arcaneImpact)));
        vfx.DestroyFromSpellEffectTemplateList.Add(new Template("DestroyShatter", DestroyShatter));
        vfx.DestroyFromSpellEffectTemplateList.Add(new Template("DestroySmoke", DestroySmoke));
        vfx.BuffEffectTemplateList.Add(new Template("BuffRise", BuffRise));
        vfx.BuffEffectTemplateList.Add(new Template("BuffAura", BuffAura));
    }

    /// <summary>The impact bursts of the projectiles, for screens outside the match that want one on arrival.</summary>
    public static List<Template> ImpactTemplates() =>
    [
        new Template("ImpactFlame", () => Impact("ImpactFlame", new Color(255, 150, 50), new Color(255, 236, 170))),
        new Template("ImpactArcane", () => Impact("ImpactArcane", new Color(120, 140, 255), new Color(210, 230, 255))),
    ];

    /// <summary>
    /// Assembles one burst: create it, Add the parts from back to front, adjust the returned
    /// particles, then call Done. Settings changed after Done only show from the next animation
    /// frame.
    /// </summary>
    private sealed class Builder
    {
        public readonly GameObject Root;
        public readonly VfxAnimation Animation;
        /// <summary>
        /// Rises by one per part, so a part added later is drawn over the earlier ones, and the
        /// first sits at EffectOrder.
        /// </summary>
        private int order = EffectOrder;

        public Builder(string name)
        {
            Root = new GameObject(name);
            Root.AddComponent<PEDestoryTimed>();
            Animation = Root.AddComponent<VfxAnimation>();
        }

        public VfxParticle Add(Sprite sprite, Color colour, float life, float size0, float size1, float delay = 0)
            => Add(sprite, colour, life, new Vector2(size0, size0), new Vector2(size1, size1), delay);

        public VfxParticle Add(Sprite sprite, Color colour, float life, Vector2 size0, Vector2 size1, float delay = 0)
        {
            // Parts are children of the root because VfxAnimation writes local positions and
            // rotations; the effect's place and turn carry over to them.
            var go = new GameObject("part", Root.Transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order++;
            // The renderer gets no colour or size here: VfxAnimation.Apply sets both from the
            // particle.
            var p = new VfxParticle { Renderer = r, Colour = colour, Life = life, Size0 = size0, Size1 = size1, Delay = delay };
            Animation.particles.Add(p);
            return p;
        }

        public GameObject Done()
        {
            // Puts the parts in their opening state at once. Otherwise delayed parts would be
            // visible, and the others would lack their size and colour, until the first Update.
            Animation.Apply(0);
            return Root;
        }
    }

    /// <summary>Directions spread round a circle, turned a little per index so bursts do not look stamped.</summary>
    private static Vector2 Around(int i, int n, float turn = 0)
    {
        // The offset cycles through 0, 1/6 and 1/3 of a step. With n = 6 and no turn the angles
        // are 0, 70, 140, 180, 250 and 320 degrees. The turn is in radians, unlike particle
        // rotations, which are in degrees.
        var a = (i + 0.5f * ((i * 7) % 3) / 3f) / n * MathF.Tau + turn;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private static GameObject AttackSlash()
    {
        var b = new Builder("AttackSlash");
        b.Add(LookTextures.SoftCircle, new Color(255, 236, 190), 0.28f, 0.6f, 2.6f);
        var s1 = b.Add(LookTextures.Streak, Color.White, 0.32f, new Vector2(0.6f, 0.22f), new Vector2(3.4f, 0.5f));
        s1.Rotation0 = 38;
        var s2 = b.Add(LookTextures.Streak, new Color(255, 220, 150), 0.32f, new Vector2(0.6f, 0.22f), new Vector2(3.4f, 0.5f), 0.07f);
        s2.Rotation0 = -38;
        b.Add(LookTextures.Ring, new Color(255, 196, 110), 0.4f, 0.5f, 2.8f, 0.03f).Alpha0 = 0.9f;
        for (var i = 0; i < 6; i++)
        {
            var spark = b.Add(LookTextures.Sparkle, new Color(255, 240, 200), 0.42f, 0.42f, 0.12f, 0.02f);
            // Apply slows a part to a stop over its life, so it covers half of velocity times
            // life: 5.2 * 0.42 / 2, about 1.1 units.
            spark.Velocity = Around(i, 6, 0.3f) * 5.2f;
            spark.Spin = 360;
        }
        return b.Done();
    }

    private static GameObject AttackBurst()
    {
        var b = new Builder("AttackBurst");
        b.Add(LookTextures.SoftCircle, new Color(255, 170, 80), 0.32f, 0.8f, 3.0f);
        b.Add(LookTextures.SoftCircle, Color.White, 0.18f, 0.4f, 1.4f);
        b.Add(LookTextures.Ring, new Color(255, 230, 170), 0.36f, 0.4f, 3.2f);
        for (var i = 0; i < 8; i++)
        {
            var shard = b.Add(LookTextures.Streak, new Color(255, 210, 120), 0.3f, new Vector2(0.7f, 0.16f), new Vector2(1.2f, 0.08f), 0.02f);
            var d = Around(i, 8);
            shard.Velocity = d * 6f;
            shard.Start = d * 0.3f;
            // Turns the streak's long side along its flight; Atan2 gives radians and Rotation0
            // takes degrees.
            shard.Rotation0 = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        return b.Done();
    }

    /// <summary>
    /// Has no VfxAnimation and no timed removal from Spawn, which passes lifetime 0; Fireball
    /// removes the object after arrival.
    /// </summary>
    private static GameObject Projectile(string name, Color colour, Color core, Template impact)
    {
        var root = new GameObject(name);
        root.AddComponent<PEDestoryTimed>();
        var ball = root.AddComponent<Fireball>();
        ball.ImpactTemplate = impact;
        var order = EffectOrder;
        // Sets colour and size directly, since no Apply runs for a projectile. It shares the order
        // counter with the code below.
        SpriteRenderer Part(Sprite sprite, Color c, float size)
        {
            var go = new GameObject("part", root.Transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = c;
            r.Size = new Vector2(size, size);
            r.SortingOrder = order++;
            return r;
        }
        // Parts shrink and fade with i: size 1.25 and alpha 200 at 0, size 0.57 and alpha 64 at 4.
        for (var i = 0; i < 5; i++)
            ball.trail.Add(Part(LookTextures.SoftCircle, colour.WithAlpha((byte)(200 - i * 34)), 1.25f - i * 0.17f));
        // The trail is drawn below the ball.
        ball.trail.Reverse();
        // Reversing the list left the sorting orders descending, so they are dealt again: index 0
        // gets 1100 and index 4 gets 1104.
        for (var i = 0; i < ball.trail.Count; i++) ball.trail[i].SortingOrder = EffectOrder + i;
        // With five trail parts the body takes 1105 to 1107, above the whole trail.
        order = EffectOrder + ball.trail.Count;
        ball.body.Add(Part(LookTextures.SoftCircle, colour.WithAlpha(240), 1.9f));
        ball.body.Add(Part(LookTextures.SoftCircle, core, 0.95f));
        // Must stay last in body: Fireball.Animate spins the last part and pulses the scale of the
        // others.
        ball.body.Add(Part(LookTextures.Sparkle, Color.White.WithAlpha(230), 1.2f));
        return root;
    }

    private static GameObject Impact(string name, Color colour, Color core)
    {
        var b = new Builder(name);
        b.Add(LookTextures.SoftCircle, colour, 0.45f, 0.8f, 3.6f);
        b.Add(LookTextures.SoftCircle, core, 0.25f, 0.5f, 1.8f);
        b.Add(LookTextures.Ring, core, 0.5f, 0.6f, 4.0f, 0.04f);
        for (var i = 0; i < 10; i++)
        {
            var ember = b.Add(LookTextures.Sparkle, core, 0.55f, 0.5f, 0.1f, 0.03f);
            // Speeds cycle through 4, 5 and 6, so the embers spread into a band rather than a
            // single ring.
            ember.Velocity = Around(i, 10, 0.2f) * (4f + (i % 3));
            ember.Gravity = new Vector2(0, -6f);
            ember.Spin = 270;
        }
        return b.Done();
    }

    private static GameObject DestroyShatter()
    {
        var b = new Builder("DestroyShatter");
        b.Add(LookTextures.SoftCircle, new Color(230, 236, 255), 0.35f, 1.6f, 4.2f);
        b.Add(LookTextures.Ring, new Color(200, 214, 255), 0.55f, 0.8f, 4.6f, 0.05f);
        for (var i = 0; i < 12; i++)
        {
            var shard = b.Add(LookTextures.Shard, new Color(214, 222, 255), 0.75f, 0.55f - (i % 3) * 0.1f, 0.25f, 0.04f);
            var d = Around(i, 12, 0.4f);
            shard.Start = d * 0.4f;
            shard.Velocity = d * (3.2f + (i % 4) * 0.8f);
            shard.Gravity = new Vector2(0, -7f);
            shard.Rotation0 = i * 47;
            // Neighbouring shards spin opposite ways, from 300 degrees per second at i = 0 to 520
            // at i = 11.
            shard.Spin = (i % 2 == 0 ? 1 : -1) * (300 + i * 20);
        }
        for (var i = 0; i < 4; i++)
        {
            var dust = b.Add(LookTextures.SoftCircle, new Color(140, 150, 180, 150), 0.9f, 1.0f, 2.6f, 0.1f + i * 0.04f);
            dust.Velocity = Around(i, 4, 0.8f) * 1.2f;
            // Multiplies with the colour's own alpha: 0.8 * 150 opens the dust at 120 of 255.
            dust.Alpha0 = 0.8f;
        }
        return b.Done();
    }

    private static GameObject DestroySmoke()
    {
        var b = new Builder("DestroySmoke");
        b.Add(LookTextures.SoftCircle, new Color(255, 120, 70), 0.3f, 1.2f, 3.4f);
        for (var i = 0; i < 7; i++)
        {
            // Each puff starts 0.05 seconds after the one before and lives 0.05 longer, so the
            // cloud thins out gradually.
            var puff = b.Add(LookTextures.SoftCircle, new Color(120, 112, 130, 200), 1.0f + i * 0.05f, 0.9f, 2.8f, i * 0.05f);
            var d = Around(i, 7, 1.1f);
            puff.Start = d * 0.5f;
            puff.Velocity = d * 1.4f + new Vector2(0, 1.2f);
        }
        b.Add(LookTextures.Ring, new Color(255, 170, 120), 0.45f, 0.8f, 4.0f);
        for (var i = 0; i < 8; i++)
        {
            var ember = b.Add(LookTextures.Sparkle, new Color(255, 190, 120), 0.7f, 0.4f, 0.1f, 0.05f);
            ember.Velocity = Around(i, 8) * 3.5f + new Vector2(0, 1.5f);
            ember.Spin = 200;
        }
        return b.Done();
    }

    private static GameObject BuffRise()
    {
        var b = new Builder("BuffRise");
        var column = b.Add(LookTextures.Streak, new Color(140, 255, 160, 200), 0.7f, new Vector2(0.4f, 1.4f), new Vector2(3.2f, 1.6f));
        // At 90 degrees the size's X runs vertically, so the streak grows from 0.4 to 3.2 in
        // height while its width barely changes.
        column.Rotation0 = 90;
        column.Alpha0 = 0.9f;
        b.Add(LookTextures.Ring, new Color(150, 255, 170), 0.6f, 0.6f, 3.0f);
        for (var i = 0; i < 10; i++)
        {
            var spark = b.Add(LookTextures.Sparkle, i % 2 == 0 ? new Color(255, 236, 140) : new Color(160, 255, 180), 0.8f, 0.5f, 0.2f, i * 0.05f);
            // Scatters without a random source: for i = 0 to 9 the bracket gives -5, -1, 3, -4, 0,
            // 4, -3, 1, 5, -2, so no two sparks share a column and x stays within 0.8 of the
            // centre.
            spark.Start = new Vector2(((i * 37) % 11 - 5) * 0.16f, -1.0f);
            spark.Velocity = new Vector2(0, 3.2f + (i % 3) * 0.6f);
            spark.Spin = 180;
        }
        return b.Done();
    }

    private static GameObject BuffAura()
    {
        var b = new Builder("BuffAura");
        b.Add(LookTextures.SoftCircle, new Color(255, 224, 120, 200), 0.8f, 1.2f, 3.2f);
        // Start size exceeds end size, so this ring closes in on the card; the next one repeats it
        // 0.2 seconds later.
        b.Add(LookTextures.Ring, new Color(255, 236, 150), 0.55f, 2.8f, 0.8f);
        b.Add(LookTextures.Ring, new Color(180, 255, 190), 0.55f, 2.8f, 0.8f, 0.2f);
        for (var i = 0; i < 6; i++)
        {
            var spark = b.Add(LookTextures.Sparkle, new Color(255, 244, 190), 0.6f, 0.2f, 0.55f, 0.15f + i * 0.04f);
            spark.Start = Around(i, 6) * 1.1f;
            spark.Velocity = new Vector2(0, 1.2f);
            spark.Alpha0 = 1;
            spark.Spin = 120;
        }
        return b.Done();
    }
}
