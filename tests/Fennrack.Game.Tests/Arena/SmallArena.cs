using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Arena;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Arena;

/// <summary>Answers the messages the arena sends to the player's car, as the car's own components would.</summary>
internal sealed class CarMessages : Behaviour
{
    public int enables, disables, wins;
    public void EnableController() => enables++;
    public void DisableController() => disables++;
    public void GameWin() => wins++;
}

/// <summary>Hands the player's car to the arena and spawns the opponents when created, as the scene's spawner does.</summary>
internal sealed class SpawnerStandIn : Behaviour
{
    public ArenaHandler? arena;
    public GameObject? car;
    protected override void Awake()
    {
        arena!.playerCar = car;
        arena.SpawnAI();
    }
}

/// <summary>
/// An arena reduced to what the controller touches: a player car that records its messages, a camera rig tagged
/// "MainCamera" with the chase camera and a child camera, an intro camera, HUD, skip button, spawn points, board labels
/// and opponent templates that only carry their names and name tags (no wheels: they stay where they spawn).
/// </summary>
internal sealed class SmallArena : IDisposable
{
    public readonly TestScene Scene;
    public ArenaHandler Arena = null!;
    public GameObject Car = null!;
    public CarMessages Messages = null!;
    public GameObject Rig = null!;
    public Camera GameplayCamera = null!, IntroCamera = null!;
    public GameObject Hud = null!, Skip = null!;
    public Button SkipButton = null!;
    public Transform[] Spawns = Array.Empty<Transform>();
    public Label[] Labels = Array.Empty<Label>();

    public SmallArena(int opponents, int seed = 1, int spawnPoints = -1)
    {
        Scene = new TestScene(() =>
        {
            Car = new GameObject("Player Car") { Tag = "Player" };
            Messages = Car.AddComponent<CarMessages>();
            Car.Transform.Position = new Vector3(0, 0, -30);

            Rig = new GameObject("Camera Rig") { Tag = "MainCamera" };
            Rig.AddComponent<VehicleCamera>();
            var eye = new GameObject("Gameplay Camera") { Tag = "MainCamera" };
            eye.Transform.SetParent(Rig.Transform, false);
            GameplayCamera = eye.AddComponent<Camera>();
            Rig.Transform.Position = new Vector3(0, 8, -40);

            var intro = new GameObject("Intro Camera");
            IntroCamera = intro.AddComponent<Camera>();
            intro.Transform.Position = new Vector3(40, 30, 40);

            Hud = new GameObject("HUD");
            Skip = new GameObject("Skip");
            SkipButton = Skip.AddComponent<Button>();
            var skipSelf = Skip.AddComponent<ButtonSkip>();

            int points = spawnPoints < 0 ? Math.Max(opponents, 1) + 2 : spawnPoints;
            Spawns = new Transform[points];
            for (int i = 0; i < points; i++)
            {
                var p = new GameObject($"Spawn {i}");
                p.Transform.Position = new Vector3(i * 10f, 0, 0);
                p.Transform.Rotation = MathUtil.Euler(0, i * 30f, 0);
                Spawns[i] = p.Transform;
            }
            Labels = new Label[opponents];
            for (int i = 0; i < opponents; i++)
            {
                Labels[i] = new GameObject($"Board {i}").AddComponent<Label>();
                Labels[i].Color = Color.White;
            }

            var templates = new GameObject[opponents];
            for (int i = 0; i < opponents; i++)
            {
                string name = $"Opponent {i}";
                templates[i] = Runtime.Current.Scenes.BuildTemplate(() =>
                {
                    var t = new GameObject(name);
                    var body = t.AddComponent<Rigidbody>();
                    body.IsKinematic = true;
                    t.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
                    t.AddComponent<BriskoSmartAICar>().AIName = name.ToUpperInvariant();
                    var tag = new GameObject("Name Tag");
                    tag.Transform.SetParent(t.Transform, false);
                    tag.Transform.LocalPosition = new Vector3(0, 2, 0);
                    tag.AddComponent<AINameTag>();
                    return t;
                });
            }

            var arenaObject = new GameObject("Arena");
            Arena = arenaObject.AddComponent<ArenaHandler>();
            Arena.aiCar = templates;
            Arena.aiSpawn = (Transform[])Spawns.Clone();
            Arena.AIBoardLabels = Labels;
            Arena.introCamera = IntroCamera;
            Arena.controllerHUD = Hud;
            Arena.skipIntroButton = Skip;
            SkipButton.OnClick.AddListener(skipSelf.OnClick);
            SkipButton.OnClick.AddListener(Arena.SkipIntro);

            // Two overlapping dead zones far below: touching both at once must count a car out once.
            foreach (var (zone, x) in new[] { ("Dead Zone A", 0f), ("Dead Zone B", 3f) })
            {
                var z = new GameObject(zone) { Tag = "DeadZone" };
                z.Transform.Position = new Vector3(x, -100, 0);
                var box = z.AddComponent<BoxCollider>();
                box.Size = new Vector3(10, 10, 10);
                box.IsTrigger = true;
            }

            var spawner = new GameObject("Spawner").AddComponent<SpawnerStandIn>();
            spawner.arena = Arena;
            spawner.car = Car;
        }, seed);
        Scene.Start();
    }

    public bool ChaseCameraEnabled => Rig.GetComponent<VehicleCamera>()!.Enabled;
    public BriskoSmartAICar Opponent(int i) => Arena.allAiCars[i].GetComponent<BriskoSmartAICar>()!;

    /// <summary>Drops opponent i into both dead zones and lets the physics notice.</summary>
    public void KnockOut(int i)
    {
        Arena.allAiCars[i].Transform.Position = new Vector3(1.5f, -100, 0);
        Scene.Step(3);
    }
    public void Dispose() => Scene.Dispose();
}
