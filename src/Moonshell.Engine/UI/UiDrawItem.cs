using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.UI;

/// <summary>What a UI draw item draws.</summary>
public enum UiDrawKind
{
    /// <summary>An <see cref="Image"/>.</summary>
    Image,

    /// <summary>A <see cref="Text"/>.</summary>
    Text,

    /// <summary>A focused <see cref="TextField"/>'s caret.</summary>
    Caret,

    /// <summary>A <see cref="UISkeleton"/>'s mesh.</summary>
    Skeleton,
}

/// <summary>One thing the UI draws this frame, in drawing order, with its rectangle in canvas units and its clip in screen pixels.</summary>
/// <param name="kind">What is drawn.</param>
/// <param name="graphic">The image or text (null for a caret).</param>
/// <param name="field">The text field whose caret is drawn (null otherwise).</param>
/// <param name="canvas">The canvas that maps the rectangle to the screen.</param>
/// <param name="rect">The rectangle in canvas units.</param>
/// <param name="clip">The screen rectangle (pixels, origin bottom left) outside which nothing of it shows, when <paramref name="clipped"/>.</param>
/// <param name="clipped">Whether a scroll area clips it.</param>
/// <param name="skeleton">The UI skeleton drawn (null otherwise); its item's rectangle is the box around its mesh.</param>
public readonly record struct UiDrawItem(UiDrawKind kind, Graphic? graphic, TextField? field, Canvas canvas, Rect rect, Rect clip, bool clipped, UISkeleton? skeleton = null);
