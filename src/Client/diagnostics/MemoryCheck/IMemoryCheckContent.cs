using System.Collections;
using Embervale.Engine;

namespace Scenes.Test.MemoryCheck;

/// <summary>What the memory checker loads: the game's scripts, the English texts and the unit templates.</summary>
public interface IMemoryCheckContent
{
    /// <summary>Fills <paramref name="luaScripts"/> with the chunks of the scripts' first text bundle by module name; <paramref name="failed"/> gets the reason when it cannot.</summary>
    IEnumerator LoadLuaScripts(Dictionary<string, byte[]> luaScripts, Action<string> failed);

    /// <summary>Adds every text of the English localization bundle to <paramref name="localizations"/>.</summary>
    IEnumerator LoadTexts(Dictionary<string, string> localizations);

    /// <summary>Instantiates the template at <paramref name="address"/> under <paramref name="parent"/>; <paramref name="done"/> gets the instance or null.</summary>
    IEnumerator Instantiate(string address, Transform parent, Action<SceneObject?> done);

    /// <summary>Gives an instance back to the asset system (destroying it).</summary>
    void Release(SceneObject instance);

    /// <summary>Lets the asset system drop what nothing uses any more.</summary>
    IEnumerator UnloadUnused();
}
