/*
 * Names the engine UI classes that scripts can be given, as a list of small registration steps.
 * Each entry is a lambda that calls Class on the registry passed to it as r, so listing a class
 * does not register it; that happens when the entry is called.
 */
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Lua;

/// <summary>The engine's UI system for scripts. One line per class; add new UI classes here.</summary>
public static class EngineUIBindList
{
    /// <summary>
    /// The typeof form also accepts a static class, which C# refuses as a type argument. A generic
    /// class is listed once per closed form, because UIEvent&lt;float&gt; and UIEvent&lt;bool&gt;
    /// are different types to reflection and get separate stubs; an event with another argument
    /// type needs its own line. Each call builds a new list.
    /// </summary>
    public static BindList Create() => new("engine UI", 1,
    [
        r => r.Class<Canvas>(),
        r => r.Class<CanvasRenderMode>(),
        r => r.Class<CanvasScaler>(),
        r => r.Class<CanvasScaleMode>(),
        r => r.Class<Graphic>(),
        r => r.Class<Image>(),
        r => r.Class<ImageType>(),
        r => r.Class<FillMethod>(),
        r => r.Class<Text>(),
        r => r.Class<TextAnchor>(),
        r => r.Class<FontStyle>(),
        r => r.Class<HorizontalWrapMode>(),
        r => r.Class<VerticalWrapMode>(),
        r => r.Class<Font>(),
        r => r.Class<Selectable>(),
        r => r.Class<SelectionTransition>(),
        r => r.Class<Button>(),
        r => r.Class<Toggle>(),
        r => r.Class<ToggleGroup>(),
        r => r.Class<Slider>(),
        r => r.Class<SliderDirection>(),
        r => r.Class<InputField>(),
        r => r.Class<InputContentType>(),
        r => r.Class<ScrollView>(),
        r => r.Class<ScrollMovementType>(),
        r => r.Class<FadeGroup>(),
        r => r.Class<RectMask>(),
        r => r.Class<LayoutElement>(),
        r => r.Class<LayoutGroup>(),
        r => r.Class<HorizontalLayoutGroup>(),
        r => r.Class<VerticalLayoutGroup>(),
        r => r.Class<Padding>(),
        r => r.Class<ContentSizeFitter>(),
        r => r.Class<FitMode>(),
        r => r.Class(typeof(LayoutRebuilder)),
        r => r.Class(typeof(LayoutUtility)),
        r => r.Class<UIEvent>(),
        // The value events of sliders, toggles, input fields and scroll views.
        r => r.Class<UIEvent<float>>(),
        r => r.Class<UIEvent<bool>>(),
        r => r.Class<UIEvent<string>>(),
        r => r.Class<UIEvent<Vector2>>(),
        r => r.Class<EventSystem>(),
        r => r.Class<BaseEventData>(),
        r => r.Class<PointerEventData>(),
        r => r.Class<RaycastResult>(),
        r => r.Class<BaseRaycaster>(),
        r => r.Class<GraphicRaycaster>(),
        r => r.Class<WorldRaycaster>(),
        r => r.Class(typeof(PointerEvents)),
        r => r.Class<RichText>(),
    ]);
}
