/*
 * Holds the named values that a template hands to its script, one list per kind, and the table of
 * accessors that fixes their order. When CreateSelfTable binds the component, SetDataToSelfTable
 * walks ValueLists, then the two adapter lists, and sets each usable entry in the instance table
 * under its name. This happens after "com" is set and before Init runs, so Init can already read
 * the values. A null list is skipped, as is an entry that is null or has no name. A new value list
 * needs both a field here and an accessor in ValueLists, or its entries never reach the script.
 */
namespace LuaManager;

public sealed partial class LuaBehaviour
{
    // The lists scripts receive, set up in templates; put into the instance table in this order (later wins).
    public List<LuaGameObject>? luaGameObjects;
    /// <summary>
    /// The binding loop casts the entries of this and the other value lists to ILuaNamedValue, so
    /// an element type that does not implement it would fail there at run time.
    /// </summary>
    public List<LuaObject>? luaObjects;
    public List<LuaGameObjectArray>? luaObjectArrays;
    public List<LuaTransform>? luaTransforms;
    public List<LuaTransformArray>? luaTransformArray;
    public List<LuaSpriteRenderer>? luaSpriteRenderers;
    public List<LuaSprite>? luaSprites;
    public List<LuaSpriteArray>? luaSpriteArrays;
    public List<LuaBoolean>? luaBooleans;
    public List<LuaNumber>? luaNumbers;
    public List<LuaNumberArray>? luaNumbersArray;
    /// <summary>
    /// Order decides name clashes: with "title" in both luaNumbers and luaStrings, the script sees
    /// the string, because its accessor runs later.
    /// </summary>
    public List<LuaString>? luaStrings;
    public List<LuaColor>? luaColors;
    public List<LuaText>? luaTexts;
    public List<LuaGameImage>? luaGameImages;
    public List<LuaButton>? luaButton;
    public List<LuaToggle>? luaToggles;
    public List<LuaDropdown>? luaDropdowns;
    public List<LuaTextInput>? luaTextInputs;
    public List<LuaRectTransform>? luaRectTransforms;
    public List<LuaScrollRect>? luaScrollRect;
    public List<LuaCustomVerticalLoopScroll>? luaCustomVerticalLoopScroll;
    public List<LuaCustomVerticalLoopScrollMulti>? luaCustomVerticalLoopScrollMulti;
    public List<LuaLocalizedText>? luaLocalizedText;
    public List<LuaCanvasGroup>? luaCanvasGroups;
    public List<LuaCanvas>? luaCanvas;
    public List<LuaScrollSnap>? luaScrollSnap;
    public List<LuaUIParticle>? luaUIParticles;
    public List<LuaAssetReference>? luaAssetReference;
    public List<LuaBoxCollider>? luaBoxCollider;
    public List<LuaSphereCollider>? luaSphereCollider;
    public List<LuaCapsuleCollider>? luaCapsuleCollider;
    public List<LuaPlayableDirector>? luaPlayableDirectors;
    public List<LuaGridLayoutGroup>? luaGridLayoutGroup;
    public List<LuaVerticalLayoutGroup>? luaVerticalLayoutGroup;
    public List<LuaHorizontalLayoutGroup>? luaHorizontalLayoutGroup;
    public List<LuaLayoutElement>? luaLayoutElement;
    public List<LuaMeshRenderer>? luaMeshRenderers;
    public List<LuaAnimator>? luaAnimators;
    public List<LuaCamera>? luaCamera;
    public List<LuaVirtualCamera>? luaVirtualCamera;
    public List<LuaParticleSystem>? luaParticleSystem;
    public List<LuaVideoPlayer>? luaVideoPlayers;
    public List<LuaAnimationClipArray>? luaAnimationClipArrays;
    public List<LuaAudioSource>? luaAudioSources;
    public List<LuaEntityController>? luaEntityController;
    public List<LuaSoundFeedback>? luaSoundFeedbacks;
    public List<LuaScalePunchFeedback>? luaScalePunchFeedbacks;
    public List<LuaShakeFeedback>? luaShakeFeedback;
    public List<LuaBIUIInteractionBase>? luaBIUIInteractionBase;
    public List<LuaCustomLoopedScrollSnap>? luaCustomLoopedScrollSnap;
    /// <summary>
    /// Components are bound first through their own CreateSelfTable, and the script gets their
    /// instance tables in an array of the same length. A missing component leaves a null slot, so
    /// with the second of three missing, the third keeps its index.
    /// </summary>
    public List<LuaBehaviourAdapterArray>? luaBehaviourAdapterArray;
    /// <summary>
    /// Set last, so these win over a same-named entry in any other list. An entry without a
    /// component is skipped whole. Two components may refer to each other: the initialized flag is
    /// raised before the lists are read, which ends the recursion.
    /// </summary>
    public List<LuaBehaviourAdapter>? luaBehaviourAdapters;

    /// <summary>The value lists 1 to 51 in the order they enter the instance table; the two adapter lists follow.</summary>
    private static readonly Func<LuaBehaviour, System.Collections.IEnumerable?>[] ValueLists =
    [
        b => b.luaGameObjects,
        b => b.luaObjects,
        b => b.luaObjectArrays,
        b => b.luaTransforms,
        b => b.luaTransformArray,
        b => b.luaSpriteRenderers,
        b => b.luaSprites,
        b => b.luaSpriteArrays,
        b => b.luaBooleans,
        b => b.luaNumbers,
        b => b.luaNumbersArray,
        b => b.luaStrings,
        b => b.luaColors,
        b => b.luaTexts,
        b => b.luaGameImages,
        b => b.luaButton,
        b => b.luaToggles,
        b => b.luaDropdowns,
        b => b.luaTextInputs,
        b => b.luaRectTransforms,
        b => b.luaScrollRect,
        b => b.luaCustomVerticalLoopScroll,
        b => b.luaCustomVerticalLoopScrollMulti,
        b => b.luaLocalizedText,
        b => b.luaCanvasGroups,
        b => b.luaCanvas,
        b => b.luaScrollSnap,
        b => b.luaUIParticles,
        b => b.luaAssetReference,
        b => b.luaBoxCollider,
        b => b.luaSphereCollider,
        b => b.luaCapsuleCollider,
        b => b.luaPlayableDirectors,
        b => b.luaGridLayoutGroup,
        b => b.luaVerticalLayoutGroup,
        b => b.luaHorizontalLayoutGroup,
        b => b.luaLayoutElement,
        b => b.luaMeshRenderers,
        b => b.luaAnimators,
        b => b.luaCamera,
        b => b.luaVirtualCamera,
        b => b.luaParticleSystem,
        b => b.luaVideoPlayers,
        b => b.luaAnimationClipArrays,
        b => b.luaAudioSources,
        b => b.luaEntityController,
        b => b.luaSoundFeedbacks,
        b => b.luaScalePunchFeedbacks,
        b => b.luaShakeFeedback,
        b => b.luaBIUIInteractionBase,
        b => b.luaCustomLoopedScrollSnap,
    ];
}
