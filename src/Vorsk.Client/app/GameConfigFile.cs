using System.Text;

namespace VorskClient;

/// <summary>
/// The on-disk form of the client configuration: the ASCII JSON text enciphered in place with the native
/// cipher and a seed (by default the build's <see cref="GameConfig.mGameConfigEncryteSeed"/>). The cipher
/// only obfuscates the file; it protects nothing.
/// </summary>
public static class GameConfigFile
{
    /// <summary>Enciphers JSON text into the bytes of a config.game. Characters above 127 become "?".</summary>
    public static byte[] Pack(string json, uint seed)
    {
        byte[] data = Encoding.ASCII.GetBytes(json);
        VorskCore.GameTool_EncryptData(data, (uint)data.Length, seed);
        return data;
    }

    public static byte[] Pack(string json) => Pack(json, GameConfig.mGameConfigEncryteSeed);

    /// <summary>Deciphers the bytes of a config.game into text, exactly as the client reads it.</summary>
    public static string Unpack(byte[] file, uint seed)
    {
        byte[] data = (byte[])file.Clone();
        VorskCore.GameTool_DecryptData(data, (uint)data.Length, seed);
        return Encoding.ASCII.GetString(data);
    }

    public static string Unpack(byte[] file) => Unpack(file, GameConfig.mGameConfigEncryteSeed);
}
