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

/// <summary>A file stream that descrambles what it reads and scrambles what it writes.</summary>
public sealed class JStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
    : FileStream(path, mode, access, share, bufferSize, useAsync)
{
    /// <summary>Descrambles the whole buffer, as the legacy stream always has, not only the part read.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = base.Read(buffer, offset, count);
        EncryptSys.decrypt(buffer);
        return read;
    }

    /// <summary>Scrambles the whole buffer in place, then writes the part asked for.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        EncryptSys.decrypt(buffer);
        base.Write(buffer, offset, count);
    }
}
