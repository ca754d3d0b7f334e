/*
 * Feeds model weights to the face, expression and segmentation loaders and checks the status code
 * each one returns. Damages pairs each model with each kind of damage and the expected code, and
 * the theory method builds the damaged bytes from a private copy. BeforeGuardPage then places
 * those bytes so that their last byte touches a page without access, and Load hands that address
 * and the stated length to the matching initialize call. Load disposes its tracker before it
 * returns, so the mapping is released only after the tracker is gone.
 */
using System.Runtime.InteropServices;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Tests.Tracking;

/// <summary>
/// Every model load reads exactly the bytes the caller says it gave: cut, oversized-header and garbage models fail
/// with an error code, and the bytes lie right before an inaccessible page, so a read past them would crash the run.
/// </summary>
public sealed unsafe class ModelLengthTests
{
    static readonly byte[] Segmentation = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));

    public static TheoryData<string, string, int> Damages()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var model in (string[])["face", "expressions", "segmentation"])
        {
            data.Add(model, "whole", FaceTrackerStatus.Ok);
            data.Add(model, "cut in half", FaceTrackerStatus.BadModel);
            data.Add(model, "header claims 200 MB", FaceTrackerStatus.BadModel);
            data.Add(model, "header only", FaceTrackerStatus.BadModel);
            data.Add(model, "garbage", FaceTrackerStatus.BadModel);
            data.Add(model, "no length", FaceTrackerStatus.BadSize);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_model_is_read_only_as_far_as_its_given_length(string model, string damage, int expected)
    {
        // The clone matters because the header case below writes into the array, and the sources
        // are static arrays shared with other tests.
        byte[] bytes = (byte[])(model switch
        {
            "face" => TrackerHarness.ModelBytes,
            "expressions" => TrackerHarness.ExpressionBytes,
            _ => Segmentation,
        }).Clone();
        bytes = damage switch
        {
            "cut in half" => bytes[..(bytes.Length / 2)],
            "header only" => bytes[..FaceNetworks.HeaderLength],
            "garbage" => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
            _ => bytes,
        };
        // Overwrites the eight bytes at offsets 8 to 15 with 200 × 1,048,576 = 209,715,200, while
        // the array keeps its true, smaller length.
        if (damage == "header claims 200 MB")
            BitConverter.TryWriteBytes(bytes.AsSpan(8), 200L << 20);
        // Here the bytes stay whole and only the stated length is 0, which is expected to give
        // BadSize instead of BadModel.
        int length = damage == "no length" ? 0 : bytes.Length;

        using var page = new BeforeGuardPage(bytes);
        Assert.Equal(expected, Load(model, page.Address, length));
    }

    static int Load(string model, nint weights, int length)
    {
        if (model == "face")
        {
            using var tracker = new FaceTracker();
            var init = new InitRecord
            {
                Compute3DFeatures = 1, ProcessingWidth = 640, ProcessingHeight = 360, FacialFeatureCount = 68, MaxFaces = 1,
                VerticalFovDegrees = 50, FaceModel = weights, FaceModelSize = length,
            };
            return tracker.ftFaceInitialize((nint)(&init));
        }
        if (model == "expressions")
        {
            // The harness first loads the intact face model, so the expression weights are the
            // only ones read from the guarded mapping.
            using var harness = new TrackerHarness(64, 64);
            var record = new NetworkInitRecord { Weights = weights, WeightsSize = length, InputWidth = 48, InputHeight = 48, InputChannels = 1 };
            return harness.Tracker.ftFaceInitializeEmotion((nint)(&record));
        }
        using var segmentation = new FaceTracker();
        var network = new NetworkInitRecord
        {
            InputWidth = 128, InputHeight = 176, InputChannels = 4, Threads = 1, RcnnWeight = 0.65f, Weights = weights, WeightsSize = length,
        };
        return segmentation.ftSegmentationInitialize((nint)(&network));
    }

    /// <summary>Bytes copied to the end of a mapping whose next page cannot be read.</summary>
    sealed class BeforeGuardPage : IDisposable
    {
        /// <summary>
        /// These are Linux values; MapAnonymous in particular differs on other Unix systems.
        /// </summary>
        const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;
        readonly nint _mapping;
        readonly nuint _size;

        public BeforeGuardPage(byte[] bytes)
        {
            nuint page = (nuint)Environment.SystemPageSize;
            // Rounds the length up to whole pages. With 4096-byte pages, 5000 bytes give data =
            // 8192 and a mapping of 12288, and the bytes start at offset 3192 so that they end
            // exactly at 8192.
            nuint data = ((nuint)bytes.Length + page - 1) / page * page;
            _size = data + page;
            _mapping = mmap(0, _size, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            Assert.NotEqual(-1, _mapping);
            // Protection 0 forbids reading and writing, so touching the page after the data faults
            // at once.
            Assert.Equal(0, mprotect(_mapping + (nint)data, page, 0));
            Address = _mapping + (nint)data - bytes.Length;
            bytes.CopyTo(new Span<byte>((void*)Address, bytes.Length));
        }

        public nint Address { get; }

        public void Dispose() => munmap(_mapping, _size);

        [DllImport("libc", SetLastError = true)]
        static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        static extern int mprotect(nint address, nuint length, int protection);

        [DllImport("libc", SetLastError = true)]
        static extern int munmap(nint address, nuint length);
    }
}
