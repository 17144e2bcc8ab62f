using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Player.Presenters;

/// <summary>One clothes slot of a body model: where its accessories hang and which renderer shows its clothes mesh.</summary>
public sealed class ClotheObjectsInfo : ICopyWithReferences
{
    public ClothesSlot slot;
    public Transform? placeHolder;
    public SkinnedRenderer? renderer;

    public object CopyWith(Func<object, object> remap) => new ClotheObjectsInfo
    {
        slot = slot,
        placeHolder = placeHolder is null ? null : (Transform)remap(placeHolder),
        renderer = renderer is null ? null : (SkinnedRenderer)remap(renderer),
    };
}

/// <summary>A copy of a model's slot list.</summary>
public sealed class ClotheObjectsInfoData
{
    public List<ClotheObjectsInfo> clotheObjectsInfoList = [];
}

/// <summary>
/// The model helper of the player's body models: the clothes slots as authored, looked up by slot through dictionaries
/// built on first use (once per model; the first entry of a slot wins).
/// </summary>
public sealed class PlayerModelHelper : ModelHelper
{
    public List<ClotheObjectsInfo> clotheObjectsInfo = [];

    // Each model instance builds its own lookups: a copy of a model must not share its original's.
    [NotCopied] private Transform[]? placeholders;
    [NotCopied] private Dictionary<ClothesSlot, Transform>? placeholdersDictionary;
    [NotCopied] private Dictionary<ClothesSlot, SkinnedRenderer>? renderersDictionary;

    /// <summary>How many times the slot dictionaries were built; once per model.</summary>
    public int SlotLookupBuilds { get; private set; }

    public Transform? GetPlaceholder(ClothesSlot slot)
    {
        InitClothesObjects();
        return placeholdersDictionary!.GetValueOrDefault(slot);
    }

    public SkinnedRenderer? GetRenderer(ClothesSlot slot)
    {
        InitClothesObjects();
        return renderersDictionary!.GetValueOrDefault(slot);
    }

    public Transform[] GetAllPlaceHolders()
    {
        InitClothesObjects();
        return placeholders!;
    }

    public void ToggleHatAccessory(bool state) => GetPlaceholder(ClothesSlot.Hat)?.Object.SetActive(state);

    public void InitClothesObjects()
    {
        if (placeholdersDictionary is not null) return;
        SlotLookupBuilds++;
        placeholdersDictionary = [];
        renderersDictionary = [];
        var list = new List<Transform>();
        foreach (var slot in Enum.GetValues<ClothesSlot>())
        {
            foreach (var info in clotheObjectsInfo)
            {
                if (info.slot != slot) continue;
                if (info.placeHolder is not null)
                {
                    placeholdersDictionary[slot] = info.placeHolder;
                    list.Add(info.placeHolder);
                }
                if (info.renderer is not null) renderersDictionary[slot] = info.renderer;
                break;
            }
        }
        placeholders = [.. list];
    }

    /// <summary>The shop's mannequin copy of this model: the shop has none yet, so nothing is made.</summary>
    public void CreateMannequin() { }

    public ClotheObjectsInfoData? CopyClothesInfo() => null;

    public void PasteClothesInfo(ClotheObjectsInfoData data) { }
}
