using System.Globalization;
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene of the 3D table facilities: a felt table under a perspective camera; a hand of rigid parts
/// animated by a looping clip whose key frames hang a tile on its bone and later put it down in the discard area;
/// coins dropped by physics onto the table; a card in the curl shader that peels as the pointer drags it to the
/// right, left or up; and a skeletal dealer waving in a loop. `kestrel run --scene table3d` shows it. The windowed
/// tests set <see cref="PeelVariable"/> ("1": the card fully peeled to the right; "face": its face shown) and read
/// the screen places the scene logs for its probe points.
/// </summary>
public static class Table3D
{
    public const string SceneName = "table3d";
    public const string PeelVariable = "KESTREL_TABLE3D_PEEL";
    public static readonly Rgba Background = new(15, 15, 25), Felt = new(30, 110, 60);
    public static readonly Rgba CardBack = new(40, 60, 200), CardFace = new(220, 40, 40);

    /// <summary>The card's corner on the table and its size (the rubbed card's mesh: 10 by 10·47/68 units).</summary>
    public static readonly Vector3 CardCorner = new(-10.5f, 0.02f, -6.5f);
    public const int CardColumns = 68, CardRows = 47;
    public const float CardWidth = 10, CardDepth = 10f * CardRows / CardColumns;
    public const float CurlRadius = 0.5f, MaxPeel = 8;

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Background;

        var cameraObject = host.CreateObject("Table Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.BackgroundColour = Background;
        cameraObject.Transform.Position = new Vector3(0, 13, -15);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.Atan2(13, 15), 0);

        var table = Solid(host, "Table", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 16), Felt);
        table.AddComponent<BoxCollider>();

        BuildCard(host);
        BuildHand(host);
        host.CreateObject("Coins").AddComponent<CoinDropper>();
        BuildDealer(host);
        host.CreateObject("Probes").AddComponent<ProbeLog>().Camera = camera;
    }

    /// <summary>A cube of the given size and flat colour.</summary>
    private static SceneObject Solid(StageHost host, string name, Vector3 position, Vector3 size, Rgba colour, Transform? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = SharedCube;
        renderer.SharedMaterial = new Material(ShaderRegistry.UnlitTexture, name) { Colour = colour };
        return obj;
    }

    private static readonly Mesh SharedCube = Mesh.Cube();

    private static Texture Flat(Rgba colour, string name)
    {
        var image = new Image(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                image.SetPixel(x, y, colour);
        return new Texture(image, name);
    }

    // The card --------------------------------------------------------------------------------------------

    /// <summary>The rubbed card's grid: vertex (j, i) at x = 10·j/(W−1), z = (H/W)·10·i/(H−1).</summary>
    public static Mesh CardMesh(int w = CardColumns, int h = CardRows)
    {
        var positions = new Vector3[w * h];
        var uvs = new Vector2[w * h];
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                positions[i * w + j] = new Vector3(10f * j / (w - 1), 0, (float)h / w * 10f * i / (h - 1));
                uvs[i * w + j] = new Vector2((float)j / (w - 1), (float)i / (h - 1));
            }
        var indices = new List<int>(6 * (w - 1) * (h - 1));
        for (int i = 0; i < h - 1; i++)
            for (int k = 0; k < w - 1; k++)
                indices.AddRange([i * w + k, (i + 1) * w + k, i * w + k + 1, (i + 1) * w + k, (i + 1) * w + k + 1, i * w + k + 1]);
        var mesh = new Mesh("card");
        mesh.SetVertices(positions, null, uvs);
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    private static void BuildCard(StageHost host)
    {
        var card = host.CreateObject("Card");
        card.Transform.Position = CardCorner;
        var renderer = card.AddComponent<MeshRenderer>();
        renderer.Mesh = CardMesh();
        var material = new Material(ShaderRegistry.CardCurl, "card") { MainTexture = Flat(CardBack, "card back") };
        material.SetTexture("_SecTex", Flat(CardFace, "card face"));
        material.SetFloat("_Radius", CurlRadius);
        material.SetFloat("_PosHeight", 2.5f);
        material.SetFloat("_PosXMax", CardWidth);
        material.SetFloat("_PosZMax", CardDepth);
        renderer.SharedMaterial = material;
        var hit = card.AddComponent<BoxCollider>();
        hit.Center = new Vector3(CardWidth / 2, 0, CardDepth / 2);
        hit.Size = new Vector3(CardWidth, 0.05f, CardDepth);
        hit.IsTrigger = true;
        var peel = card.AddComponent<CardPeel>();
        peel.Material = material;
        switch (Environment.GetEnvironmentVariable(PeelVariable))
        {
            case "1":
                material.SetFloat("_PosX", MaxPeel);
                break;
            case "face":
                material.SetFloat("_Lerp", 1);
                break;
        }
    }

    /// <summary>Drags peel the card as the rubbing table does: sideways or upwards by the larger part of the drag.</summary>
    private sealed class CardPeel : Behaviour
    {
        public Material Material = null!;
        private Vector2? _start;
        // The peel last logged, so a drive file can see the card peeled while the pointer still holds it.
        private string _logged = "";

        protected override void Update()
        {
            var input = Input;
            float w = Host.Backend.Width, h = Host.Backend.Height;
            if (input.GetButtonDown(0))
            {
                var camera = Host.FindObjectOfType<Camera>();
                if (camera != null && Host.Physics.Raycast(camera.ScreenPointToRay(input.PointerPosition), out var hit) && hit.Collider.SceneObject == SceneObject)
                    _start = new Vector2(input.PointerPosition.X / w, input.PointerPosition.Y / h);
            }
            if (input.GetButtonUp(0) && _start != null)
            {
                _start = null;
                Reset();
                if (_logged.Length > 0)
                    Log.Log("Table3D: card laid flat");
                _logged = "";
                return;
            }
            if (_start is not { } s || !input.GetButton(0))
                return;
            float dx = (input.PointerPosition.X / w - s.X) * 1.5f;
            // Screen y grows downwards; an upward drag peels from the near edge.
            float dy = (s.Y - input.PointerPosition.Y / h) * 1.5f;
            if (MathF.Abs(dx) > MathF.Abs(dy))
            {
                Reset();
                Material.SetFloat(dx > 0 ? "_PosX" : "_Pos_X", Math.Clamp(MathF.Min(MathF.Abs(dx), 1) * 10, 0, MaxPeel));
            }
            else if (dy > 0)
            {
                Reset();
                Material.SetFloat("_PosZ", Math.Clamp(MathF.Min(dy, 1) * 10 / 1.5f, 0, 6));
            }
            Note();
        }

        /// <summary>Logs the peel in whole units of the card when it changes.</summary>
        private void Note()
        {
            var (side, amount) = new[] { ("right", "_PosX"), ("left", "_Pos_X"), ("up", "_PosZ") }
                .Select(p => (p.Item1, Material.GetFloat(p.Item2))).MaxBy(p => p.Item2);
            string text = amount >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{side} {MathF.Round(amount):0}") : "";
            if (text == _logged)
                return;
            _logged = text;
            if (text.Length > 0)
                Log.Log("Table3D: card peeled " + text);
        }

        private void Reset()
        {
            foreach (var p in new[] { "_PosX", "_Pos_X", "_PosZ", "_Pos_Z", "_Lerp" })
                Material.SetFloat(p, 0);
        }
    }

    // The hand --------------------------------------------------------------------------------------------

    private static void BuildHand(StageHost host)
    {
        var hand = host.CreateObject("SelfHand");
        hand.Transform.Position = new Vector3(7, 0, -4);
        var arm = host.CreateObject("arm", hand.Transform);
        Solid(host, "forearm", new Vector3(0, 1.5f, 1.5f), new Vector3(0.8f, 0.6f, 3.2f), new Rgba(230, 190, 160), arm.Transform);
        var bone = host.CreateObject("putcard01", arm.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 1.0f, 3.3f);
        Solid(host, "finger", Vector3.Zero, new Vector3(0.9f, 0.25f, 0.4f), new Rgba(210, 170, 140), bone.Transform).Transform.LocalPosition = new Vector3(0, 0.25f, 0);

        var discards = host.CreateObject("Discards");
        discards.Transform.Position = new Vector3(3, 0, 2);
        var tile = Solid(host, "tile", new Vector3(10, 0.35f, -1), new Vector3(0.7f, 0.7f, 0.95f), new Rgba(240, 235, 215));

        var clip = new AnimationClip("putcard01",
        [
            new ClipBinding("arm", ClipProperty.PositionX, new AnimationCurve([new(0, 0), new(0.8f, 3), new(2.0f, -4), new(3, 0)])),
            new ClipBinding("arm", ClipProperty.PositionZ, new AnimationCurve([new(0, 0), new(0.8f, 0), new(2.0f, 2.5f), new(3, 0)])),
            new ClipBinding("arm", ClipProperty.PositionY, new AnimationCurve([new(0, 0), new(0.8f, -0.6f), new(1.4f, 1.2f), new(2.0f, -0.6f), new(3, 0)])),
            new ClipBinding("arm", ClipProperty.EulerY, new AnimationCurve([new(0, 0), new(1.4f, -30), new(3, 0)])),
        ],
        [new AnimationEvent(0.8f, "GuaZai"), new AnimationEvent(2.0f, "XieZai"), new AnimationEvent(2.95f, "NextTile")],
        length: 3, wrapMode: WrapMode.Loop);
        var player = hand.AddComponent<ClipPlayer>();
        player.Clip = clip;
        var relay = hand.AddComponent<HandRelay>();
        relay.Tile = tile.Transform;
        relay.Bone = bone.Transform;
        relay.Discards = discards.Transform;
    }

    /// <summary>The key-frame calls of the hand's clip: hang the tile on the bone, put it down where the bone
    /// left it, and fetch the next one.</summary>
    private sealed class HandRelay : Behaviour
    {
        public Transform Tile = null!, Bone = null!, Discards = null!;
        private int _placed;

        public void GuaZai()
        {
            Tile.SetParent(Bone, keepWorld: false);
            Tile.SetLocalPositionAndRotation(new Vector3(0, -0.35f, 0), Quaternion.Identity);
        }

        public void XieZai()
        {
            Tile.SetParent(Discards, keepWorld: true);
            var p = Tile.LocalPosition;
            Tile.LocalPosition = new Vector3(p.X, 0.35f, p.Z);
            Tile.LocalRotation = Quaternion.Identity;
        }

        public void NextTile()
        {
            // The put-down tile stays; a new one waits at the hand's side, up to a row of eight.
            if (++_placed < 8)
            {
                var copy = Host.Instantiate(Tile.SceneObject, Discards);
                copy.Transform.LocalPosition = Tile.LocalPosition;
            }
            Tile.SetParent(null, keepWorld: false);
            Tile.SetLocalPositionAndRotation(new Vector3(10, 0.35f, -1), Quaternion.Identity);
        }
    }

    // Coins -----------------------------------------------------------------------------------------------

    private sealed class CoinDropper : Behaviour
    {
        private const int MaxCoins = 30;
        private readonly Random _random = new(7);
        private readonly List<Rigidbody> _coins = new();
        private double _next;

        protected override void Update()
        {
            if (Time.Time < _next)
                return;
            _next = Time.Time + 0.35;
            var at = new Vector3(-3 + 6 * _random.NextSingle(), 6, 1 + 4 * _random.NextSingle());
            var turn = Quaternion.CreateFromYawPitchRoll(_random.NextSingle() * 6, _random.NextSingle(), _random.NextSingle());
            if (_coins.Count == MaxCoins)
            {
                var oldest = _coins[0];
                _coins.RemoveAt(0);
                oldest.Transform.Rotation = turn;
                oldest.MovePosition(at);
                oldest.Velocity = Vector3.Zero;
                oldest.AngularVelocity = Vector3.Zero;
                _coins.Add(oldest);
                return;
            }
            var coin = Solid(Host, "coin", at, new Vector3(0.9f, 0.15f, 0.9f), new Rgba(235, 190, 40));
            coin.Transform.Rotation = turn;
            coin.AddComponent<BoxCollider>();
            var body = coin.AddComponent<Rigidbody>();
            body.Mass = 0.05f;
            _coins.Add(body);
        }
    }

    // The dealer ------------------------------------------------------------------------------------------

    public const string DealerSkeleton = """
        { "format": 1,
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 60 },
                     { "name": "arm", "parent": "body", "x": 30, "y": 40, "rotation": -60 },
                     { "name": "head", "parent": "body", "y": 75 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "torso", "colour": [90, 90, 110, 255] },
                     { "name": "head", "bone": "head", "attachment": "head", "colour": [240, 200, 170, 255] },
                     { "name": "arm", "bone": "arm", "attachment": "arm", "colour": [200, 120, 40, 255] } ],
          "attachments": { "torso": { "width": 60, "height": 110 }, "head": { "width": 40, "height": 40 },
                           "arm": { "x": 25, "width": 55, "height": 14 } },
          "animations": { "wave": { "bones": {
              "arm": { "rotate": [[0, 0], [0.5, 100], [1, 0]] },
              "head": { "rotate": [[0, -8], [0.5, 8], [1, -8]] } } } } }
        """;

    private static void BuildDealer(StageHost host)
    {
        var dealer = host.CreateObject("Dealer");
        dealer.Transform.Position = new Vector3(8.5f, 0, 6.5f);
        dealer.Transform.LocalScale = new Vector3(0.04f);
        var player = dealer.AddComponent<SkeletonPlayer>();
        player.SkeletonFile = new TextAsset("dealer.json", DealerSkeleton);
        player.AnimationName = "wave";
        player.Loop = true;
    }

    /// <summary>Logs where the probe points land on the screen, for the windowed checks.</summary>
    private sealed class ProbeLog : Behaviour
    {
        public Camera Camera = null!;

        protected override void Start()
        {
            // The card's middle on the table, and a point in the air above its left part where the peeled strip lies.
            Note("card-centre", CardCorner + new Vector3(CardWidth / 2, 0, CardDepth / 2));
            Note("peeled-strip", CardCorner + new Vector3(0, 2 * CurlRadius, CardDepth / 2));
        }

        private void Note(string name, Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Table3D: probe {name} {s.X:0} {s.Y:0}"));
        }
    }
}
