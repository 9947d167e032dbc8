using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>A level manager with nothing to set up yet.</summary>
public class ItemManager : MonoSingleton<ItemManager>, IManager
{
    public IEnumerator StartLoad()
    {
        GameDebug.Log(SceneObject.Name + " Init Start");
        GameDebug.Log(SceneObject.Name + " Init End");
        yield break;
    }
}
