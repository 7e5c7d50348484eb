namespace Emberway.Game.Assets.Legacy;

using VoRoro.Security;

/// <summary>The legacy bundles' one-byte scrambling: every byte XOR the scrambler byte, so twice restores the input.</summary>
public static class EncryptSys
{
    public const byte Scrambler = EnhancedEncryptSys.ScramblerByte;

    public static void decrypt(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= Scrambler;
    }
}

/// <summary>
/// A file stream that descrambles what it reads and scrambles what it writes. Only the bytes that a call reads or writes
/// are touched: a read in parts into one buffer keeps the parts already read, and the caller's bytes to write stay as
/// they were.
/// </summary>
public sealed class JStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
    : FileStream(path, mode, access, share, bufferSize, useAsync)
{
    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = base.Read(buffer, offset, count);
        Scramble(buffer.AsSpan(offset, read));
        return read;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        byte[] scrambled = buffer.AsSpan(offset, count).ToArray();
        Scramble(scrambled);
        base.Write(scrambled, 0, count);
    }

    private static void Scramble(Span<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= EncryptSys.Scrambler;
    }
}
