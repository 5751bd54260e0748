/*
 * Pins down how numeric error codes become message texts and exceptions. VxErrorRepository holds
 * the templates by code and is seeded from VxCoreErrors by Start or by the first lookup;
 * VxExceptionHelper combines a code with a template, an explicit text or a root exception;
 * VxException carries the result. The repository is static, so a code registered by one test would
 * collide in another unless the state is reset between them. Codes are unique, and a failed
 * registration is itself reported as a VxException with code 60400014.
 */
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ErrorCatalogueTests : FrameworkStateTest
{
    /// <summary>
    /// The second argument selects the form: a Type looks up the catalogue template and appends the
    /// source, a string is used as the template itself, and an exception is appended after the
    /// arguments. The casts on null are there to pick one of these overloads. With an empty or null
    /// string the text becomes [message_not_defined], followed by the arguments if there are any,
    /// so 60400002 with "a" and "b" ends in [args:a, b]. The wrapped form puts no text after the
    /// code, hence the two spaces before [args:a, 7].
    /// </summary>
    public static TheoryData<string, string> TextForms => new()
    {
        {
            VxExceptionHelper.CreateErrorMessage(60400003, typeof(ServiceLocator), "IFoo"),
            "[60400003] Somebody is trying to access \"IFoo\" but service key not found or service is not ready yet. [source:Velmora.Framework.Core.Services.Base.ServiceLocator]"
        },
        {
            VxExceptionHelper.CreateErrorMessage(60400006, (Type?)null, "no key"),
            "[60400006] Service SDK sub context cannot be validated. Details: no key [source:undefined_source]"
        },
        {
            // A catalogue call without arguments leaves the placeholder as written.
            VxExceptionHelper.CreateErrorMessage(60400001, typeof(ErrorCatalogueTests)),
            "[60400001] An error occured! Details: {0} [source:Tumbra.Framework.Tests.Core.ErrorCatalogueTests]"
        },
        { VxExceptionHelper.CreateErrorMessage(60400015, typeof(ServiceLocator), "x"), "[60400015] [message_not_defined]" },
        { VxExceptionHelper.CreateErrorMessage(60400002, string.Empty, "a", "b"), "[60400002] [message_not_defined] [args:a, b]" },
        { VxExceptionHelper.CreateErrorMessage(60400002, (string?)null, null), "[60400002] [message_not_defined]" },
        {
            VxExceptionHelper.CreateErrorMessage(60400015, "Circular dependency found between {0} and {1}", "A", "B"),
            "[60400015] Circular dependency found between A and B"
        },
        { VxExceptionHelper.CreateErrorMessage(60400016, "Invalid service passed to ServiceDecorator: {0} ", (object?)null), "[60400016] Invalid service passed to ServiceDecorator:  " },
        {
            VxExceptionHelper.CreateErrorMessage(60400001, new InvalidOperationException("boom"), "a", 7),
            "[60400001]  [args:a, 7], System.InvalidOperationException: boom"
        },
        { VxExceptionHelper.CreateErrorMessage(60400001, new InvalidOperationException("boom"), null), "[60400001] , System.InvalidOperationException: boom" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Texts_have_the_catalogue_explicit_and_wrapped_forms(string actual, string expected)
    {
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Exceptions_carry_code_text_and_root_by_form()
    {
        var root = new InvalidOperationException("boom");

        var catalogue = VxExceptionHelper.CreateException(60400007, typeof(ServiceLocator), "bad");
        var wrapped = VxExceptionHelper.CreateException(60400012, root, "call");
        var explicitForm = VxExceptionHelper.CreateException(60400014, "Cannot register");

        Assert.Equal(60400007, catalogue.ErrorCode);
        Assert.Equal("[60400007] Cannot validate parameters passed. Details: bad [source:Velmora.Framework.Core.Services.Base.ServiceLocator]", catalogue.Message);
        Assert.Null(catalogue.RootException);

        Assert.Equal(60400012, wrapped.ErrorCode);
        Assert.Same(root, wrapped.RootException);
        // The root is exposed twice, as RootException and as the standard InnerException, so
        // general .NET logging can see it too.
        Assert.Same(root, wrapped.InnerException);

        Assert.Equal("[60400014] Cannot register", explicitForm.Message);
        Assert.Null(explicitForm.RootException);
    }

    [Fact]
    public void An_exception_keeps_its_own_copy_of_the_record()
    {
        var error = new VxError(60400013, 2, "text", "detail", null);
        var exception = new VxException(error);
        // Changing the record after construction must not reach the exception, which would fail
        // here if it kept a reference to the same object.
        error.ErrorMessage = "changed";

        Assert.Equal("text", exception.Message);
        Assert.Equal("text", exception.Error.ErrorMessage);
        Assert.Equal(2, exception.Error.SubErrorCode);
        // The whole string is compared, so the property order and the explicit null for
        // RootException are part of the expected JSON.
        Assert.Equal("{\"ErrorCode\":60400013,\"SubErrorCode\":2,\"ErrorMessage\":\"text\",\"DetailMessage\":\"detail\",\"RootException\":null}", exception.Error.ToString());
    }

    [Fact]
    public void Start_seeds_the_core_catalogue_once_and_keeps_later_registrations()
    {
        Assert.False(VxErrorRepository.IsStarted());
        VxErrorRepository.Start();
        Assert.True(VxErrorRepository.IsStarted());

        foreach (var entry in VxCoreErrors.ErrorMessageMap)
        {
            // Called without arguments, the lookup returns the raw template with its placeholders,
            // so it can be compared directly with the map.
            Assert.Equal(entry.Value, VxErrorRepository.GetErrorMessage(entry.Key));
        }

        Assert.Equal(16, VxCoreErrors.ErrorMessageMap.Count);
        // A null text does not mean that the code is free: registering 60400014 after Start is
        // refused as a duplicate in the single-registration test below.
        Assert.Null(VxErrorRepository.GetErrorMessage(60400014));

        VxErrorRepository.RegisterError(70100001, "Service error {0}");
        // A second Start must neither clear the repository nor seed it again; the custom code
        // registered just before it has to survive.
        VxErrorRepository.Start();
        Assert.Equal("Service error 5", VxErrorRepository.GetErrorMessage(70100001, 5));
        Assert.Equal("Service error 5", VxErrorRepository.FormatErrorMessage(70100001, 5));
    }

    [Fact]
    public void A_lookup_before_start_starts_the_repository()
    {
        // Start is deliberately not called first: the lookup itself has to seed the catalogue
        // before it can return this text.
        Assert.Equal("API path is null or empty", VxErrorRepository.GetErrorMessage(60400019));
        Assert.True(VxErrorRepository.IsStarted());
    }

    [Fact]
    public void A_map_whose_second_entry_repeats_a_code_keeps_the_first_and_fails()
    {
        VxErrorRepository.Start();
        // The middle code is already in the core catalogue. Entries are taken in the map's
        // enumeration order, here the order of insertion: 70200001 is stored, 60400001 raises, and
        // 70200003 is never reached. Registration of a map is therefore not all-or-nothing, and
        // the entries before the failure stay.
        var map = new Dictionary<int, string> { { 70200001, "first" }, { 60400001, "again" }, { 70200003, "third" } };

        var failure = Assert.Throws<VxException>(() => VxErrorRepository.RegisterError(map));

        Assert.Equal(60400014, failure.ErrorCode);
        Assert.Equal("[60400014] Cannot register error to repository. Reason: Error code already registered...", failure.Message);
        Assert.Equal("first", VxErrorRepository.GetErrorMessage(70200001));
        Assert.Null(VxErrorRepository.GetErrorMessage(70200003));
        Assert.Equal("An error occured! Details: {0}", VxErrorRepository.GetErrorMessage(60400001));
    }

    [Theory]
    [InlineData(60400014, "x", "Error code already registered...")]
    [InlineData(0, "x", "Invalid parameters...")]
    [InlineData(-5, "x", "Invalid parameters...")]
    [InlineData(70300001, "", "Invalid parameters...")]
    [InlineData(70300001, null, "Invalid parameters...")]
    public void Bad_single_registrations_fail_with_60400014(int code, string? message, string reason)
    {
        // The core codes must be present first, or the 60400014 row would have nothing to collide
        // with. The other rows fail on the arguments alone: a code of zero or below, or an empty
        // or null text.
        VxErrorRepository.Start();

        var failure = Assert.Throws<VxException>(() => VxErrorRepository.RegisterError(code, message));

        Assert.Equal(60400014, failure.ErrorCode);
        Assert.Equal("[60400014] Cannot register error to repository. Reason: " + reason, failure.Message);
    }

    [Fact]
    public void An_absent_or_empty_map_fails_with_invalid_parameters()
    {
        Assert.Equal(60400014, Assert.Throws<VxException>(() => VxErrorRepository.RegisterError((IReadOnlyDictionary<int, string>?)null)).ErrorCode);
        // An empty map counts as an invalid argument rather than as nothing to do.
        var empty = Assert.Throws<VxException>(() => VxErrorRepository.RegisterError(new Dictionary<int, string>()));
        Assert.Equal("[60400014] Cannot register error to repository. Reason: Invalid parameters...", empty.Message);
    }

    [Fact]
    public void A_service_class_with_an_error_map_can_be_constructed_once_per_process()
    {
        VxErrorRepository.Start();
        _ = new CodedService();

        // The base constructor registers the map on every construction, so the second instance
        // offers 70400001 again and fails as a duplicate. The text from the first instance
        // remains.
        var second = Assert.Throws<VxException>(() => new CodedService());

        Assert.Equal(60400014, second.ErrorCode);
        Assert.Equal("Promo code {0} expired", VxErrorRepository.GetErrorMessage(70400001));
    }

    [Fact]
    public void A_template_that_does_not_fit_its_arguments_does_not_fail()
    {
        VxErrorRepository.Start();
        VxErrorRepository.RegisterError(70500001, "Needs {0} and {1}");

        // One argument for two placeholders fills {0} and leaves {1} as written, where
        // string.Format would throw a FormatException. The same holds for the next case, whose
        // JSON braces are not placeholders and must pass through unchanged. Building an error text
        // must not raise a different error.
        Assert.Equal("[70500001] Needs a and {1} [source:undefined_source]", VxExceptionHelper.CreateErrorMessage(70500001, (Type?)null, "a"));
        Assert.Equal("[60400001] payload {\"a\":1} for x", VxExceptionHelper.CreateErrorMessage(60400001, "payload {\"a\":1} for {0}", "x"));
    }

    private sealed class CodedService : AbstractService
    {
        public CodedService()
            : base(null, new Dictionary<int, string> { { 70400001, "Promo code {0} expired" } })
        {
        }
    }
}
