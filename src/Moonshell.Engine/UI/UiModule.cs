namespace Moonshell.Engine.UI;

/// <summary>The UI: canvases and their elements, laid out and pressed by the UI pass, the first after-update hook of each frame.</summary>
public sealed class UiModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module
        .Component<Canvas>().Component<RectTransform>().Component<Image>().Component<Text>().Component<Button>()
        .Component<GridLayout>().Component<ScrollArea>().Component<TextField>()
        .Component<UiEventBinding>()
        .Feature(static e => new UiSystem(e))
        .Phase(FramePoint.AfterLateUpdate, static e => e.UI.Update);
}

/// <summary>Reaches an engine's UI.</summary>
public static class UiEngine
{
    extension(GameEngine engine)
    {
        /// <summary>Gets the UI: canvas layout, the pointer on UI elements, the selection and the UI raycast.</summary>
        public UiSystem UI => engine.Feature<UiSystem>();
    }
}
