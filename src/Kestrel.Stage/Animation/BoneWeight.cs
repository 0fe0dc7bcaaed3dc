namespace Kestrel.Stage;

/// <summary>Up to four bones moving one vertex of a skinned mesh, by index into the renderer's bones; weights sum to 1.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0);
