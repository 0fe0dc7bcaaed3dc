namespace Kestrel.Stage;

/// <summary>A bone's setup pose, relative to its parent (degrees for rotation; y up).</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A drawing slot: which bone carries it, what it shows at setup, its tint.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Rgba Colour);

/// <summary>A region image placed on its slot's bone: centre offset, rotation and size in bone space.</summary>
public sealed record RegionAttachment(string Name, string Image, float X, float Y, float Rotation, float Width, float Height);

/// <summary>
/// A 2D part-based skeleton as loaded: bones (parents before children), slots in draw order, region attachments
/// by name and named animations. Immutable; any number of <see cref="Skeleton"/> poses share it.
/// </summary>
public sealed class SkeletonData : IAsset
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, RegionAttachment> attachments,
        Dictionary<string, SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        Animations = animations;
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyDictionary<string, RegionAttachment> Attachments { get; }
    public IReadOnlyDictionary<string, SkeletonAnimation> Animations { get; }

    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name)
                return i;
        return -1;
    }

    public SkeletonAnimation? FindAnimation(string name) => Animations.GetValueOrDefault(name);

    /// <summary>Parses the skeleton JSON; see <see cref="SkeletonJson"/>.</summary>
    /// <exception cref="AssetLoadException">Naming the file and the place of the fault.</exception>
    public static SkeletonData Load(string file, ReadOnlySpan<byte> json) => SkeletonJson.Parse(file, json);
}
