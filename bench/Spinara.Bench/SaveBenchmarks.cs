using System.Text;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Bench;

/// <summary>A player-sized record: account counters, 12 level records, 8 prize records, the wallet.</summary>
public sealed class BenchPlayer
{
    public sealed class Account { public int loginDay = 37; public int lastLoginDate = 20260115; }
    public sealed class Level { public int id; public int leftCount; }
    public sealed class Prize { public int id; public int count; }
    public sealed class Game
    {
        public List<Level> gkData = [];
        public List<Prize> spinData = [];
        public int totalFinishGk = 412, dayFinishGk = 9, totalSlots = 2271, daySlots = 45, useReCount = 2;
        public int timeEndTime = 1768480000, spinCount = 118;
        public List<int> boxReward = [];
    }
    public sealed class Asset { public int coin = 1_250_300, dollar = 48_517, todayDollar = 312, todayCoin = 4_200; }

    public Account mAccount = new();
    public Game mGame = new();
    public Asset mAsset = new();

    public static BenchPlayer Create()
    {
        var p = new BenchPlayer();
        for (var i = 0; i < 12; i++) p.mGame.gkData.Add(new Level { id = 1001 + i, leftCount = i % 6 });
        for (var i = 0; i < 8; i++) p.mGame.spinData.Add(new Prize { id = 2001 + i, count = i * 3 });
        return p;
    }
}

/// <summary>
/// The encrypted save against a plain JSON save of the same record, the key derived once (in setup). "Save"
/// is the whole write (JSON, encryption and tag, temporary file flushed to the disk, rename); "Build" is the in-memory
/// part alone, where the cost of the encryption shows without the disk.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    HeadlessHost mHost = null!;
    BenchPlayer mRecord = null!;
    JsonSaver<BenchPlayer> mPlain = null!;
    EncryptedJsonSaver<BenchPlayer> mEncrypted = null!;
    System.Security.Cryptography.Aes mAes = null!;
    byte[] mTagKey = null!;
    readonly SystemSecureRandom mRandom = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var options = new SaveOptions("BenchPassword1234", [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 7))]);
        mRecord = BenchPlayer.Create();
        mPlain = new JsonSaver<BenchPlayer>("plain.json");
        mEncrypted = new EncryptedJsonSaver<BenchPlayer>("we_d3_1", options);
        mAes = SaveCrypto.CreateAes(options);
        mTagKey = SaveCrypto.DeriveTagKey(options);
        // Derive the key and warm both writers before measuring.
        SaveEncrypted();
        SavePlain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mAes.Dispose();
        mHost.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SavePlain()
    {
        mPlain.Save(mRecord);
        mPlain.Checker();
    }

    [Benchmark]
    public void SaveEncrypted()
    {
        mEncrypted.Save(mRecord);
        mEncrypted.Checker();
    }

    [Benchmark]
    public byte[] BuildPlain() => Encoding.UTF8.GetBytes(mHost.Json.ToJson(mRecord));

    [Benchmark]
    public byte[] BuildEncrypted() => SaveCrypto.Seal(mAes, mTagKey, Encoding.UTF8.GetBytes(mHost.Json.ToJson(mRecord)), mRandom);
}
