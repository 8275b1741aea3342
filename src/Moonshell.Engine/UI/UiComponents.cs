namespace Moonshell.Engine.UI;

/// <summary>Registers the UI components so scene and template files can name them.</summary>
public static class UiComponents
{
    /// <summary>Registers the canvas, the rectangle transform and every UI element with <paramref name="registry"/>.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry.Register<Canvas>().Register<RectTransform>().Register<Image>().Register<Text>().Register<Button>()
            .Register<GridLayout>().Register<ScrollArea>().Register<TextField>()
            .Register<UiEventBinding>();
    }
}
