using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Visual effects of the match (attack, projectile, destruction, buff). The rules call these at fixed moments; the
/// drawing of each effect is supplied by the partial hooks, so a headless match plays no effect and pays nothing.
/// </summary>
public sealed partial class VFXCore : Component
{
    public static VFXCore? Instance => World.Current.GetInstance<VFXCore>();

    /// <summary>Effects asked for so far (a headless check that the rules call them).</summary>
    public int requestCount;

    protected override void Awake()
    {
        if (!ClaimInstance<VFXCore>()) return;
    }

    public void EffectAttack(Vector3 position)
    {
        requestCount++;
        OnEffectAttack(position);
    }

    public void EffectFireBall(float fromX, float fromY, float fromZ, float toX, float toY, float toZ)
    {
        requestCount++;
        OnEffectFireBall(new Vector3(fromX, fromY, fromZ), new Vector3(toX, toY, toZ));
    }

    public void EffectDestroyFromSpell(Vector3 position)
    {
        requestCount++;
        OnEffectDestroyFromSpell(position);
    }

    public void EffectBuff(Vector3 position)
    {
        requestCount++;
        OnEffectBuff(position);
    }

    partial void OnEffectAttack(Vector3 position);
    partial void OnEffectFireBall(Vector3 from, Vector3 to);
    partial void OnEffectDestroyFromSpell(Vector3 position);
    partial void OnEffectBuff(Vector3 position);
}
