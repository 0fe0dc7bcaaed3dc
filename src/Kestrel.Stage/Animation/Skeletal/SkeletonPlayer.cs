/*
 * Plays skeletal animations on a Skeleton and turns its slots into one mesh of quads, with a
 * submesh for each slot. Update calls Advance, which moves the clocks, ends a finished mix, poses
 * the skeleton and then raises Completed; Play switches the animation and poses at once. Pose
 * writes the skeleton, and Collect later reads it through BuildMesh and queues a draw for each
 * slot that has a material. Data and skeleton are made on first access, so Play also works before
 * Start. Mesh, vertex arrays and materials are kept between frames until Released.
 */
using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Poses and draws a 2D skeleton on its object (the skeleton's XY plane, y up, one unit per skeleton unit):
/// each frame it plays the current animation, once or looped, mixing from the previous one over
/// <see cref="MixDuration"/>, and draws every slot's region image in slot order. <see cref="Completed"/> is
/// raised each time the animation reaches its end (every pass when looped).
/// </summary>
[TemplateComponent]
public sealed class SkeletonPlayer : Renderer
{
    /// <summary>The skeleton file (JSON, see <see cref="SkeletonData.Load"/>), read when first needed.</summary>
    public TextAsset? SkeletonFile;
    /// <summary>The region images, matched to attachments by texture name; a missing one draws white.</summary>
    public Texture[] Images = [];
    /// <summary>Region images cut from atlases, matched by sprite name before <see cref="Images"/>.</summary>
    public Sprite[] Sprites = [];
    /// <summary>Played at start when set.</summary>
    public string AnimationName = "";
    public bool Loop = true;
    public float TimeScale = 1;
    /// <summary>
    /// In animation seconds, so TimeScale stretches it. Play copies it when a mix starts, so a
    /// later change leaves the running mix alone; zero or less switches at once.
    /// </summary>
    public float MixDuration = 0.2f;

    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private SkeletonAnimation? _current, _previous;
    /// <summary>
    /// The two animation clocks run on past the duration and are folded only by Wrap when posing;
    /// Advance needs the unfolded value to count finished passes.
    /// </summary>
    private float _time, _previousTime, _mixTime, _mixLength;
    /// <summary>
    /// _completedOnce stops an animation that is not looped from reporting its end again on later
    /// frames; Play resets it.
    /// </summary>
    private bool _previousLoop, _completedOnce;
    private Mesh? _mesh;
    /// <summary>
    /// Four entries per slot in this and the next two arrays: slot i owns 4i to 4i + 3.
    /// </summary>
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Rgba[] _colours = [];
    /// <summary>
    /// Indexed by slot, which is also the submesh number; null means the slot draws nothing.
    /// </summary>
    private Material?[] _slotMaterials = [];
    /// <summary>
    /// Holds two kinds of key: a plain image name for Images, and a prefixed texture name for
    /// sprites.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private Material? _white;

    /// <summary>The animation's name, raised after the pose of the frame it ended in.</summary>
    public event Action<SkeletonPlayer, string>? Completed;

    public SkeletonData? Data
    {
        get
        {
            if (_data == null && SkeletonFile != null)
            {
                try
                {
                    _data = SkeletonData.Load(SkeletonFile.Name, SkeletonFile.Bytes);
                }
                catch (AssetLoadException e)
                {
                    Log.LogError(e.Message);
                    // Forgetting the file makes a failed load final; otherwise each later read of
                    // Data would parse it and log the error again.
                    SkeletonFile = null;
                }
            }
            return _data;
        }
        set
        {
            _data = value;
            // The pose and the animations belong to the old data, so they go with it. Nothing
            // plays afterwards until Play is called.
            _skeleton = null;
            _current = _previous = null;
        }
    }

    public Skeleton? Skeleton => _skeleton ??= Data is { } d ? new Skeleton(d) : null;
    public string? CurrentAnimation => _current?.Name;
    public float AnimationTime => _time;

    /// <summary>Starts the named animation, mixing from the one playing; false when the skeleton has none of that name.</summary>
    public bool Play(string name, bool loop)
    {
        // Reading Skeleton first loads the data and makes the skeleton, which is why Data cannot
        // be null after it and why Pose may rely on _skeleton.
        if (Skeleton is null || Data!.FindAnimation(name) is not { } animation)
        {
            Log.LogWarning($"skeleton on '{Name}' has no animation '{name}'");
            return false;
        }
        // Must run before Loop and _time are overwritten, since the outgoing animation goes on
        // with its own. If a mix is still running, its older animation is dropped and the new mix
        // starts from the current one alone.
        if (_current != null && MixDuration > 0)
        {
            (_previous, _previousTime, _previousLoop) = (_current, _time, Loop);
            _mixTime = 0;
            _mixLength = MixDuration;
        }
        else
            _previous = null;
        _current = animation;
        AnimationName = name;
        Loop = loop;
        _time = 0;
        _completedOnce = false;
        // When mixing, alpha is still 0 here, so the new animation gains weight only as Advance
        // runs.
        Pose();
        return true;
    }

    /// <summary>Moves the animations on by seconds (scaled by <see cref="TimeScale"/>) and poses the skeleton.</summary>
    public void Advance(float seconds)
    {
        if (_current == null || Skeleton == null)
            return;
        float dt = seconds * TimeScale;
        float before = _time;
        _time += dt;
        _previousTime += dt;
        // The mix clock moves only while there is a previous animation. Dropping that one before
        // Pose lets the current animation apply alone from this frame on.
        if (_previous != null && (_mixTime += dt) >= _mixLength)
            _previous = null;
        float d = _current.Duration;
        // When looped, this is the number of duration multiples crossed in the step: with duration
        // 0.5, going from 0.4 to 1.1 gives 2 - 0 = 2. One step raises at most 100, and a looped
        // animation of zero duration raises none.
        int completions = 0;
        if (!Loop)
        {
            if (_time >= d && !_completedOnce)
            {
                _completedOnce = true;
                completions = 1;
            }
        }
        else if (d > 0)
            completions = (int)Math.Min(100, Math.Floor(_time / d) - Math.Floor(before / d));
        Pose();
        for (int i = 0; i < completions; i++)
            Completed?.Invoke(this, _current.Name);
    }

    /// <summary>
    /// Starts from the setup pose each time, so nothing of the last frame's pose carries over.
    /// Callers must have made _skeleton first.
    /// </summary>
    private void Pose()
    {
        var skeleton = _skeleton!;
        skeleton.SetToSetupPose();
        if (_previous != null)
        {
            // The previous animation goes on at full strength and the current one is laid over it
            // by alpha, so the order matters. At 0.05 into a mix of 0.2, alpha is 0.25.
            skeleton.Apply(_previous, Wrap(_previous, _previousTime, _previousLoop));
            float alpha = Math.Clamp(_mixTime / _mixLength, 0, 1);
            skeleton.Apply(_current!, Wrap(_current!, _time, Loop), alpha);
            skeleton.BlendUnkeyedToSetup(_previous, _current!, alpha);
        }
        else if (_current != null)
            skeleton.Apply(_current, Wrap(_current, _time, Loop));
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// Folds a running clock into the animation: with duration 1, time 2.5 becomes 0.5 when looped
    /// and 1 when not. The early return avoids dividing by a zero duration.
    /// </summary>
    private static float Wrap(SkeletonAnimation a, float t, bool loop)
    {
        float d = a.Duration;
        if (d <= 0)
            return 0;
        return loop ? t - MathF.Floor(t / d) * d : Math.Min(t, d);
    }

    protected override void Start()
    {
        // An animation already started by an earlier Play is kept.
        if (_current == null && AnimationName.Length > 0)
            Play(AnimationName, Loop);
    }

    protected override void Update() => Advance((float)Time.DeltaTime);

    /// <summary>
    /// Comes from the mesh last built by Collect; before that it is a point at the object's
    /// position.
    /// </summary>
    public override Bounds WorldBounds => _mesh is { VertexCount: > 0 } m ? m.Bounds.Transform(Transform.WorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    internal override void Collect(DrawList list)
    {
        if (Skeleton is not { } skeleton)
            return;
        BuildMesh(skeleton);
        var model = Transform.WorldMatrix;
        // Slots share one centre and are added in slot order.
        var centre = Transform.Position;
        for (int i = 0; i < _slotMaterials.Length; i++)
            if (_slotMaterials[i] is { } material)
                list.Add(model, _mesh!, i, material, centre);
    }

    private void BuildMesh(Skeleton skeleton)
    {
        var data = skeleton.Data;
        int slots = data.Slots.Count;
        // Buffers depend only on the slot count, so they are remade when it changes and otherwise
        // refilled in place.
        if (_mesh == null || _slotMaterials.Length != slots)
        {
            _mesh?.Dispose();
            _mesh = new Mesh(Name + " (skeleton)");
            _positions = new Vector3[slots * 4];
            _uvs = new Vector2[slots * 4];
            _colours = new Rgba[slots * 4];
            _slotMaterials = new Material?[slots];
            for (int i = 0; i < slots * 4; i += 4)
                (_uvs[i], _uvs[i + 1], _uvs[i + 2], _uvs[i + 3]) = (new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            _mesh.SetVertices(_positions, null, _uvs, _colours);
            for (int i = 0; i < slots; i++)
            {
                int v = i * 4;
                // Corners run top left, top right, bottom right, bottom left, so both triangles
                // turn anticlockwise with y up.
                _mesh.SetTriangles([v, v + 3, v + 2, v, v + 2, v + 1], i);
            }
        }
        var bones = skeleton.BoneArray;
        for (int i = 0; i < slots; i++)
        {
            var slot = data.Slots[i];
            int v = i * 4;
            // An empty slot, or one naming an unknown attachment, gets no material, so Collect
            // skips it; its corners are collapsed to clear the old quad.
            if (skeleton.Attachments[i] is not { } name || !data.Attachments.TryGetValue(name, out var att))
            {
                _slotMaterials[i] = null;
                _positions[v] = _positions[v + 1] = _positions[v + 2] = _positions[v + 3] = default;
                continue;
            }
            var bone = bones[slot.Bone];
            float r = att.Rotation * MathF.PI / 180;
            float cos = MathF.Cos(r), sin = MathF.Sin(r), hw = att.Width / 2, hh = att.Height / 2;
            // Turns a corner by the attachment's rotation, adds its offset, then takes it through
            // the bone. At 90 degrees, corner (2, 1) turns to (-1, 2).
            Vector3 Corner(float x, float y)
            {
                var p = bone.LocalToWorld(new Vector2(att.X + cos * x - sin * y, att.Y + sin * x + cos * y));
                return new Vector3(p.X, p.Y, 0);
            }
            _positions[v] = Corner(-hw, hh);
            _positions[v + 1] = Corner(hw, hh);
            _positions[v + 2] = Corner(hw, -hh);
            _positions[v + 3] = Corner(-hw, -hh);
            _colours[v] = _colours[v + 1] = _colours[v + 2] = _colours[v + 3] = slot.Colour;
            var uv = new RectF(0, 0, 1, 1);
            if (SpriteFor(att.Image) is { } sprite)
            {
                var t = sprite.Texture;
                // Pixels to texture shares: a rect at X 64, 32 wide, in a texture 256 wide gives
                // 0.25 and 0.125.
                uv = new RectF(sprite.Rect.X / t.Width, sprite.Rect.Y / t.Height, sprite.Rect.Width / t.Width, sprite.Rect.Height / t.Height);
                _slotMaterials[i] = MaterialFor(t);
            }
            else
                _slotMaterials[i] = MaterialFor(att.Image);
            (_uvs[v], _uvs[v + 1], _uvs[v + 2], _uvs[v + 3]) =
                (new(uv.X, uv.Y), new(uv.Right, uv.Y), new(uv.Right, uv.Bottom), new(uv.X, uv.Bottom));
        }
        _mesh!.SetVertices(_positions, null, _uvs, _colours);
    }

    private Sprite? SpriteFor(string image)
    {
        foreach (var s in Sprites)
            if (s != null && s.Name == image)
                return s;
        return null;
    }

    private Material MaterialFor(Texture texture)
    {
        // The prefix keeps these entries apart from those stored under a plain image name.
        string key = "texture " + texture.Name;
        if (!_materials.TryGetValue(key, out var m))
            _materials[key] = m = new Material(ShaderRegistry.UnlitTransparentColored, texture.Name) { MainTexture = texture };
        return m;
    }

    private Material MaterialFor(string image)
    {
        if (_materials.TryGetValue(image, out var m))
            return m;
        foreach (var t in Images)
        {
            if (t != null && t.Name == image)
            {
                m = new Material(ShaderRegistry.UnlitTransparentColored, image) { MainTexture = t };
                _materials[image] = m;
                return m;
            }
        }
        // The white fallback is not stored under the image's name, so the image is found if it is
        // added to Images later.
        return _white ??= new Material(ShaderRegistry.UnlitTransparentColored, "skeleton white");
    }

    protected override void Released()
    {
        _mesh?.Dispose();
        // A null mesh makes BuildMesh create everything afresh if the renderer is drawn again.
        _mesh = null;
        foreach (var m in _materials.Values)
            m.Dispose();
        _materials.Clear();
        _white?.Dispose();
        _white = null;
    }
}
