/*
 * Builds a scene that keeps a ProjectileRenderer supplied with cubes. Register hands Build to the
 * catalog under SceneName; Build sets up the camera, count label and renderer, then attaches
 * Fountain to the renderer's own object with references to both. From there Fountain.Update does
 * the work, adding records through SpawnProjectile and reading the renderer's collections for the
 * label.
 */
using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;

namespace HeroRings.Game.Dice;

/// <summary>
/// "projectile_demo": a spinning fountain of short-lived projectile records, so the instanced
/// projectile renderer can be watched at work.
/// </summary>
public static class ProjectileDemo
{
    public const string SceneName = "projectile_demo";

    public static void Register(AssetCatalog catalog) => catalog.AddScene(SceneName, Build);

    private static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 22, -48);
        camera.Transform.Rotation = DiceLook.Rotation(camera.Transform.Position, new Vector3(0, 2, 0));
        camera.AddComponent(new Camera { Orthographic = false, FieldOfView = 55f, IsMain = true });

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var label = world.CreateObject("counts", canvas.Transform).AddComponent(new Label
        {
            Layout = RectLayout.At(Anchor.TopLeft, new Vector2(16, 12), new Vector2(600, 30)),
            Alignment = TextAlign.Left,
        });

        var renderer = world.CreateObject("projectiles").AddComponent(new ProjectileRenderer
        {
            mesh = Mesh.Cube,
            material = new Material("projectile", new Color(255, 190, 60)) { EnableInstancing = true },
            life = 3f,
            damage = 10f,
        });
        renderer.GameObject.AddComponent(new Fountain { renderer = renderer, label = label });
    }

    /// <summary>Spawns records along turning arms; each lives 3 seconds where it was put.</summary>
    private sealed class Fountain : Behaviour
    {
        public ProjectileRenderer? renderer;
        public Label? label;
        private float _angle;
        private float _nextLabel;
        /// <summary>
        /// Records due but not yet spawned; the fraction left after a frame carries over. At 144
        /// frames a second about 10.4 fall due, so 10 spawn and 0.4 waits.
        /// </summary>
        private float _owed;

        protected override void Update()
        {
            if (renderer == null) return;
            // A steady 1,500 a second whatever the frame rate: about 4,500 live, five batches.
            _owed += 1500f * Time.DeltaTime;
            // Since i restarts each frame, teams alternate from 0 within a frame: 25 records split
            // 13 to 12.
            for (int i = 0; _owed >= 1f; i++, _owed -= 1f)
            {
                // In radians: 17 steps make 6.29, just over a full turn of 6.283, so the records
                // form 17 slowly creeping arms.
                _angle += 0.37f;
                float radius = 3f + 22f * Random.Value;
                var at = new Vector3(MathF.Cos(_angle) * radius, 0.5f + 10f * Random.Value, MathF.Sin(_angle) * radius);
                // The angle is negated because a positive turn about Y carries X towards -Z; this
                // way the cube's X axis points outward.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_angle);
                renderer.SpawnProjectile(at, rot, team: i % 2, damageScale: 1f);
            }
            if (label != null && Time.Time >= _nextLabel)
            {
                _nextLabel = Time.Time + 0.25f;
                label.Text = string.Create(CultureInfo.InvariantCulture,
                    $"records {renderer.projectiles.Count}, instanced batches {renderer.bufferedData.Count}");
            }
        }
    }
}
