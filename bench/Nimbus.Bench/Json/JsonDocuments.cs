using System.Globalization;
using System.Text;

namespace Nimbus.Bench.Json;

/// <summary>Deterministic test documents: a server-directory-like object and a large array of records.</summary>
public static class JsonDocuments
{
    public const string Directory60K = "directory 60 KB";
    public const string Records1M = "records 1 MB";

    public static string Get(string name) => name switch
    {
        Directory60K => Directory(60 * 1024),
        Records1M => Records(1024 * 1024),
        _ => throw new ArgumentException(name),
    };

    private static string Directory(int size)
    {
        var random = new Random(60);
        var sb = new StringBuilder("{\"res_ver\":1203,\"files_md5\":\"9f2c1e7a5b3d4c6e8f0a1b2c3d4e5f60\",\"server_status\":0,");
        sb.Append("\"param\":{\"cdn_dir\":\"release_1203\",\"tapdb_channel\":\"official\",\"enable_game_load\":true},");
        sb.Append("\"notice\":\"维护公告：今晚 02:00 - 04:00 停服更新。\",\"servers\":[");
        for (int i = 0; sb.Length < size - 200; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(1000 + i)
              .Append(",\"name\":\"S").Append(i).Append(" 王国").Append(i % 7).Append('"')
              .Append(",\"gate\":[\"10.").Append(i % 250).Append(".0.1:9000\",\"10.").Append(i % 250).Append(".0.2:9000\"]")
              .Append(",\"ws\":\"wss://gate").Append(i).Append(".example/ws\"")
              .Append(",\"open\":").Append(i % 3 != 0 ? "true" : "false")
              .Append(",\"load\":").Append((random.NextDouble()).ToString("0.###", CultureInfo.InvariantCulture))
              .Append(",\"tags\":[").Append(i % 5).Append(',').Append(i % 11).Append("]}");
        }
        sb.Append("],\"bs\":{\"translate\":[\"https://t1.example\",\"https://t2.example\"]}}");
        return sb.ToString();
    }

    private static string Records(int size)
    {
        var random = new Random(1);
        var sb = new StringBuilder("[");
        for (int i = 0; sb.Length < size; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"hero\":\"hero_").Append(random.Next(500)).Append('"')
              .Append(",\"level\":").Append(random.Next(1, 100))
              .Append(",\"power\":").Append((random.NextDouble() * 1e6).ToString("0.##", CultureInfo.InvariantCulture))
              .Append(",\"alive\":").Append(random.Next(2) == 0 ? "true" : "false")
              .Append(",\"skills\":[").Append(random.Next(100)).Append(',').Append(random.Next(100)).Append(',').Append(random.Next(100)).Append(']')
              .Append(",\"note\":null}");
        }
        sb.Append(']');
        return sb.ToString();
    }
}
