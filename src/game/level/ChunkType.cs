/// <summary>The two kinds of chunk the streamer alternates between.</summary>
public enum ChunkType
{
    Relief = 0,
    Normal = 1,
    Count = 2,
}
