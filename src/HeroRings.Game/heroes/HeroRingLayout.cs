using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Maths;

namespace HeroRings.Game.Heroes;

/// <summary>
/// The rings heroes stand in around a character: ring k holds 4k slots on radius
/// <c>spacing × k + inner</c>, odd rings starting at 0°, even ones at 45°. The own character and the
/// computer opponents differ only in spacing and inner radius.
/// </summary>
public static class HeroRingLayout
{
    /// <summary>Fills every slot of <paramref name="slots"/>, ring by ring from the inside out.</summary>
    public static void Fill(Vector3[] slots, float spacing, float inner)
    {
        int slot = 0;
        for (int ring = 1; slot < slots.Length; ring++)
        {
            int count = 4 * ring;
            float radius = spacing * ring + inner;
            float step = 360f / count;
            float first = ring % 2 == 1 ? 0f : 45f;
            for (int j = 0; j < count && slot < slots.Length; j++)
            {
                float a = (first + j * step) * Mathx.Deg2Rad;
                slots[slot++] = new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0f);
            }
        }
    }

    /// <summary>
    /// Moves child <c>i</c> of the container at most <paramref name="step"/> towards slot <c>i</c>.
    /// Children past the last slot keep their place; purchases stop long before that.
    /// </summary>
    public static void GlideToSlot(Transform child, int index, Vector3[] slots, float step)
    {
        if (index >= slots.Length) return;
        var slot = slots[index];
        var target = new Vector3(slot.X, slot.Y, 0f);
        var local = child.LocalPosition;
        if (local != target) child.LocalPosition = Mathx.MoveTowards(local, target, step);
    }
}
