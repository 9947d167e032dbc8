using System.Collections;

namespace PulseRoad;

/// <summary>The characters ("Actor" table).</summary>
public class ActorDataManager : TableManager<ActorData, ActorDataManager>
{
    public override string TableName() => "Actor";

    public new ActorData? GetItem(int key) => base.GetItem(key);

    public new ActorData[] GetAllItem() => base.GetAllItem();

    /// <summary>Loads every character's template "Game/Player/" + Model into its row, one per frame.</summary>
    public IEnumerator PreloadTemplates() =>
        TemplateLoading.LoadAll(mItemArray, r => "Game/Player/" + r.Model, (r, t) => r.resObj = t);
}

/// <summary>The road skins ("Road" table).</summary>
public class RoadDataManager : TableManager<ActorData, RoadDataManager>
{
    /// <summary>Template spawned at the centre of the tiles of the shatter kind; null when missing.</summary>
    public object? RoadPosuiCenter;

    public override string TableName() => "Road";

    public new ActorData? GetItem(int key) => base.GetItem(key);

    public new ActorData[] GetAllItem() => base.GetAllItem();

    /// <summary>
    /// Loads each skin's tile "Game/Road/" + Model, then its colour-changing tile
    /// "Game/Road/RoadChangeColor" + (Id − 1999), then the shared centre template, one after another.
    /// </summary>
    public IEnumerator PreloadTemplates()
    {
        var tiles = TemplateLoading.LoadAll(mItemArray, r => "Game/Road/" + r.Model, (r, t) => r.resObj = t);
        while (tiles.MoveNext()) yield return tiles.Current;

        var variants = TemplateLoading.LoadAll(mItemArray, r => "Game/Road/RoadChangeColor" + (r.Id - 1999), (r, t) => r.resObj2 = t);
        while (variants.MoveNext()) yield return variants.Current;

        var center = TemplateLoading.Load("Game/Road/RoadPosuiCenter", t => RoadPosuiCenter = t);
        while (center.MoveNext()) yield return center.Current;
    }
}
