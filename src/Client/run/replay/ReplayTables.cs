using System.Security.Cryptography;
using System.Xml.Serialization;
using QZ.Client.data.tables;

namespace QZ.Client.run.replay;

public static class ReplayTables
{
    /// SHA-256 over the tables a stage is played by, in their XML form, so a replay made with
    /// other numbers is recognised before it is played.
    public static byte[] Digest()
    {
        object?[] tables =
        [
            GuanKaDataManager.Instance.GetConfig(), GuanKaAddDataManager.Instance.GetConfig(), HeroRouGeDataManager.Instance.GetConfig(),
            HeroRouGeSelfDataManager.Instance.GetConfig(), EnemyRouGeDataManager.Instance.GetConfig(), EnemyLoadJiChuDataManager.Instance.GetConfig(),
            FaBaoJiChuDataManager.Instance.GetConfig(), QZGongFaJiChuDataManager.Instance.GetConfig(), QZMapDataManager.Instance.GetConfig(),
        ];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (object? table in tables)
        {
            using var buffer = new MemoryStream();
            if (table != null)
            {
                new XmlSerializer(table.GetType()).Serialize(buffer, table);
            }

            hash.AppendData(BitConverter.GetBytes(buffer.Length));
            hash.AppendData(buffer.ToArray());
        }
        return hash.GetHashAndReset();
    }
}
