/*
 * Times several kinds of nearly empty frame against each other in one window, to split up the cost
 * of showing and clearing. Run looks up glClear in the system's GL library, opens the window,
 * plays one untimed slice of each kind, then times rotating rounds and prints a row per kind. Each
 * entry of Kinds is a frame body that Frames calls between BeginDrawing and EndDrawing. The
 * entries that go through Clear depend on the static GlClear pointer, which Run must set first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RenderBench;

/// <summary>
/// What the empty window's frame is made of: in one window of the bench's size, slices of frames that are
/// only shown, cleared in colour only, in colour, depth and stencil at once, and with the window library's
/// own clear (colour and depth), taking turns like the paired run's loops. Each kind's frames/s and
/// processor time per frame (every thread, the software rasteriser's included) say which part costs what.
/// </summary>
internal static unsafe class FloorParts
{
    /// <summary>
    /// These masks are passed unchanged to glClear, so they must keep the values GL defines; they
    /// can be combined with a bitwise or.
    /// </summary>
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private static readonly RColor Background = new(43, 31, 58, 255);

    /// <summary>
    /// The position in this array also indexes the slices in Run and sets the order of the printed
    /// rows, so a new kind needs just an entry here.
    /// </summary>
    private static readonly (string Name, Action Frame)[] Kinds =
    [
        ("shown only, no clear", static () => { }),
        ("colour cleared", static () => Clear(ColorBufferBit)),
        ("colour, depth and stencil cleared", static () => Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit)),
        ("window library's clear (colour, depth)", static () => Raylib.ClearBackground(Background)),
    ];

    /// <summary>
    /// Null until Run fills it in; calling through it earlier would crash the process instead of
    /// throwing a normal exception.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<uint, void> GlClear;

    public static int Run(BenchOptions options)
    {
        // The library handle is not freed afterwards, because GlClear points into the loaded
        // library.
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glClear", out IntPtr clear))
        {
            Console.Error.WriteLine("render-bench: the system's GL library (libGL.so.1) or its glClear was not found.");
            return 1;
        }
        GlClear = (delegate* unmanaged[Cdecl]<uint, void>)clear;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "render-bench floor parts");
        // InitWindow reports no failure by itself, so readiness is asked for before any GL call is
        // made.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render-bench: the window library could not open a window.");
            return 1;
        }
        // Asked after the window is open, since GL calls need a current context. A missing export
        // or a null result gives "unknown".
        string renderer = NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr getString)
            ? Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged[Cdecl]<uint, byte*>)getString)(0x1F01)) ?? "unknown"
            : "unknown";
        var slices = new Slices[Kinds.Length];
        for (int k = 0; k < Kinds.Length; k++)
        {
            slices[k] = new Slices();
            // An untimed slice of each kind, so that first-use costs do not fall into the measured
            // rounds.
            Frames(Kinds[k].Frame, options.Slice);
        }
        using var process = Process.GetCurrentProcess();
        for (int p = 0; p < options.Pairs; p++)
        {
            for (int n = 0; n < Kinds.Length; n++)
            {
                // Each round starts with the next kind, so none always follows the same one.
                int k = (p + n) % Kinds.Length;
                // Process caches its figures, so it is refreshed before both readings; otherwise
                // the second could repeat the first. The wall clock starts after the first reading
                // and stops before the second, which keeps the refreshes out of the wall time.
                // Processor time sums all threads and may exceed it.
                process.Refresh();
                TimeSpan cpu = process.TotalProcessorTime;
                long start = Stopwatch.GetTimestamp();
                Frames(Kinds[k].Frame, options.Slice);
                double wallMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                process.Refresh();
                slices[k].Add(options.Slice, wallMs, (process.TotalProcessorTime - cpu).TotalMilliseconds);
            }
        }
        Raylib.CloseWindow();
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        Console.WriteLine(FormattableString.Invariant($"render-bench: floor parts at {options.Width}x{options.Height}, {options.Pairs} rounds of {options.Slice}-frame slices; GL {renderer}; LP_NUM_THREADS {threads}; load average {Load()}"));
        // The headings are spaced by hand to match the widths 40, 16, 13 and 6 in the rows below.
        Console.WriteLine("render-bench: frame kind                                 frames/s median  cpu ms/frame  cores");
        for (int k = 0; k < Kinds.Length; k++)
        {
            Slices s = slices[k];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-bench: {Kinds[k].Name,-40} {s.MedianFps,16:0} {s.CpuMsPerFrame,13:0.00} {s.Cores,6:0.00}"));
        }
        return 0;
    }

    private static string Load()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// The empty delegate still goes through BeginDrawing and EndDrawing, so the cost of showing a
    /// frame is part of every kind and the differences between kinds come from the clears.
    /// </summary>
    private static void Frames(Action frame, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            frame();
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Calls GL directly so that the buffers can be chosen by mask. The clear colour is GL state
    /// and has to be set before the clear; it is the same Background the library's own clear uses,
    /// which keeps the kinds comparable.
    /// </summary>
    private static void Clear(uint mask)
    {
        Rlgl.ClearColor(Background.R, Background.G, Background.B, Background.A);
        GlClear(mask);
    }
}
