/*
 * Turns keys, mouse and on-screen sticks into the own character's position, aim and attack flag.
 * Player_Control calls FindSticks once while starting and UpdateOwnInput on each Update of the own
 * copy. Later sources overwrite earlier ones: a stick in use beats the keys for movement and the
 * mouse for aim.
 */
using System.Numerics;
using HeroRings.Engine.Maths;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Match;

public sealed partial class Player_Control
{
    public const string UiControlTag = "UIControlPlayer";
    public const string MoveStick = "Move";
    public const string AttackStick = "Atk";

    private Joystick? _moveStick;
    private Joystick? _atkStick;

    // Found before the on-screen controls may be hidden, so phone builds keep them.
    private void FindSticks()
    {
        var ui = UiSystem.For(World);
        _moveStick = ui.FindJoystick(MoveStick);
        _atkStick = ui.FindJoystick(AttackStick);
    }

    private void UpdateOwnInput()
    {
        float h = 0f, v = 0f;
        // The axes count only while a button is held, so movement ends on release whatever the
        // axis still reads.
        if (Input.GetButton("Horizontal") || Input.GetButton("Vertical"))
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }
        if (Live(_moveStick) is { IsActive: true } move)
        {
            h = move.Horizontal;
            v = move.Vertical;
        }
        var p = Transform.Position;
        // The step is capped at speed times frame time, so a diagonal (1, 1) is no faster than (1,
        // 0).
        var pos = Mathx.MoveTowards(p, p + new Vector3(h, v, 0f), player_speed * Time.DeltaTime);

        if (Control_PC && Exists(cam))
        {
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            var d = ray.Origin - pos;
            angel_move = Mathx.Atan2Deg(d.Y, d.X);
        }
        var atk = Live(_atkStick);
        // Adding 0 turns a stick's -0 into +0, so straight left reads 180 rather than -180.
        if (atk is { IsActive: true }) angel_move = Mathx.Atan2Deg(atk.Vertical + 0f, atk.Horizontal + 0f);

        // The attack stick aims as soon as it is active but fires only beyond half its travel.
        bool attack = (Control_PC && Input.GetButton("Fire1")) || (atk != null && atk.Distance > 0.5f);
        anim?.SetBool(AttackFlag, attack);

        pos.X = Mathx.Clamp(pos.X, -MapLimit, MapLimit);
        pos.Y = Mathx.Clamp(pos.Y, -MapLimit, MapLimit);
        if (pos != p) Transform.Position = pos;
    }

    private static Joystick? Live(Joystick? stick) => Exists(stick) ? stick : null;
}
