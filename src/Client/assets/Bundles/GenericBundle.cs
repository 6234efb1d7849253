using Embervale.Engine.Assets;
using Morvane.Addressable.Base;

namespace Morvane.Addressable;

/// <summary>A bundle of <typeparamref name="T"/>; each asset's object name is its key.</summary>
public abstract class GenericBundle<T> : BaseBundle
{
    public List<T> assets = new();

    /// <summary>The member names, in the order of <see cref="assets"/>.</summary>
    public List<string> names = new();

    /// <summary>Nothing at run time: the list is filled when the content is built.</summary>
    public void Build()
    {
    }

    /// <summary>Each non-empty folder path under "Assets/", in order.</summary>
    public List<string> MakeSearchFolders() =>
        folderPaths.Where(p => !string.IsNullOrEmpty(p)).Select(p => "Assets/" + p).ToList();

    /// <summary>Fills this bundle from a loaded content bundle; members of another kind are converted or skipped.</summary>
    protected void Fill(ContentBundle content)
    {
        Name = content.Name;
        folderPaths = content.FolderPaths.ToList();
        assets.Clear();
        names.Clear();
        for (var i = 0; i < content.Assets.Count; i++)
        {
            if (Convert(content.Assets[i], content.Names[i]) is { } member)
            {
                assets.Add(member);
                names.Add(content.Names[i]);
            }
        }
    }

    /// <summary>The member as <typeparamref name="T"/>, or null when it is not one.</summary>
    protected virtual T? Convert(object member, string name) => member is T typed ? typed : default;
}
