namespace Nimbus.Formats.Codecs;

/// <summary>Values from their big-endian (network order) bytes. The array holds exactly the value's
/// bytes and is turned into host order in place.</summary>
public static class BigEndianConverter
{
    public static bool ToBoolean(byte[] bytes) => bytes[0] != 0;
    public static short ToInt16(byte[] bytes) => BitConverter.ToInt16(NetworkToHost(bytes), 0);
    public static int ToInt32(byte[] bytes) => BitConverter.ToInt32(NetworkToHost(bytes), 0);
    public static uint ToUInt32(byte[] bytes) => BitConverter.ToUInt32(NetworkToHost(bytes), 0);
    public static long ToInt64(byte[] bytes) => BitConverter.ToInt64(NetworkToHost(bytes), 0);
    public static float ToFloat(byte[] bytes) => BitConverter.ToSingle(NetworkToHost(bytes), 0);
    public static double ToDouble(byte[] bytes) => BitConverter.ToDouble(NetworkToHost(bytes), 0);

    public static byte[] NetworkToHost(byte[] bytes)
    {
        if (BitConverter.IsLittleEndian)
            ArrayReverse(bytes, 0, bytes.Length);
        return bytes;
    }

    public static void ArrayReverse<T>(T[] array, int index, int length)
    {
        int size = array.Length;
        if (index < 0 || length < 0)
            throw new ArgumentException("参数错误");
        if (index + length > size)
            throw new ArgumentException("超过数组长度");
        Array.Reverse(array, index, length);
    }
}
