namespace Duneglide;

/// <summary>What a video file is made of, chosen by its name: H.264 and AAC in MP4, or VP9 and Opus in WebM.</summary>
internal enum VideoKind
{
    Mp4,
    WebM,
}
