namespace Embervale.ContentBuilder;

/// <summary>A generated model: bones (parents before children), a colour for its body and its clips.</summary>
public sealed record Rig(string Name, IReadOnlyList<RigBone> Bones, string Color, IReadOnlyList<RigClip> Clips, float FrameRate = 30f)
{
    public int IndexOf(string bone)
    {
        for (var i = 0; i < Bones.Count; i++)
        {
            if (Bones[i].Name == bone)
            {
                return i;
            }
        }

        return -1;
    }
}
