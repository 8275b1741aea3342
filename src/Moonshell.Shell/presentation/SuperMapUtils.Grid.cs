using Moonshell.Engine;

namespace Moonshell.Shell.Presentation;

// Grid and position conversions, and camera moves.
public sealed partial class SuperMapUtils
{
    /// <summary>Returns the isometric projection of a point given in hundreds of map pixels.</summary>
    public Vector2 TilePosition2WorldPosition(Vector2 tilePosition) =>
        new((tilePosition.x - tilePosition.y) * 0.8643f, (tilePosition.x + tilePosition.y) * -0.5029f);

    /// <summary>Returns the map-pixel position of a cell.</summary>
    public Vector2 GridIndexConvertToPosition(int cellX, int cellY) =>
        new((float)(cellWidth * (cellX - cellY) / 2), (float)(cellHeight * -(cellX + cellY) / 2));

    /// <summary>Returns the cell of a map-pixel position.</summary>
    public Vector2 NearestGridIndex(Vector2 vec)
    {
        float a = 2f * vec.x / (float)cellWidth;
        float b = 2f * vec.y / (float)cellHeight;
        return new Vector2(MathF.Abs(MathF.Floor((a - b) * 0.5f)), MathF.Abs(MathF.Floor((-b - a) * 0.5f)));
    }

    /// <summary>Moves the main camera to a cell's grid position, keeping its depth.</summary>
    public void MoveCameraToGrid(int cellX, int cellY)
    {
        Vector2 p = GridIndexConvertToPosition(cellX, cellY);
        MoveCameraToPosition(new Vector2(p.x / 100f, p.y / 100f));
    }

    /// <summary>Moves the main camera to the middle cell's grid position.</summary>
    public void MoveCenterToGird() => MoveCameraToGrid(cellXCount / 2, cellYCount / 2);

    /// <summary>Moves the main camera to a world position, keeping its depth.</summary>
    public void MoveCameraToPosition(Vector2 position)
    {
        Transform camera = MainCamera(nameof(MoveCameraToPosition)).transform;
        camera.position = new Vector3(position.x, position.y, camera.position.z);
    }

    /// <summary>Returns the world point behind a UI position: its screen point as <paramref name="uiCamera"/> sees it, taken at depth 1 by the main camera.</summary>
    public Vector3 UIScreenToWorldPoint(Vector3 uiPostion, Camera uiCamera)
    {
        ArgumentNullException.ThrowIfNull(uiCamera);
        Vector3 s = uiCamera.WorldToScreenPoint(uiPostion);
        return MainCamera(nameof(UIScreenToWorldPoint)).ScreenToWorldPoint(new Vector3(s.x, s.y, 1f));
    }

    private static Camera MainCamera(string operation) =>
        Camera.main ?? throw new InvalidOperationException($"SuperMapUtils.{operation}: there is no main camera (no enabled camera in the scene)");
}
