using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Native;

/// <summary>Declares the immediate-mode vertex calls of raylib's rlgl that the sprite, UI and text paths make per vertex, with their C names.</summary>
/// <remarks>
/// These write a few floats into rlgl's vertex buffer and return; none calls back into managed
/// code, so they skip the GC transition that would otherwise cost more than the call itself. Only
/// a full buffer makes rlgl draw what it holds (rlBegin, rlVertex), a short GL call.
/// </remarks>
internal static class RlglImmediate
{
    private const string Lib = "raylib";

    public const int RL_QUADS = 0x0007;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlSetTexture(uint id);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlBegin(int mode);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlEnd();

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlColor4ub(byte r, byte g, byte b, byte a);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlNormal3f(float x, float y, float z);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlTexCoord2f(float x, float y);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void rlVertex2f(float x, float y);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern uint rlGetTextureIdDefault();
}
