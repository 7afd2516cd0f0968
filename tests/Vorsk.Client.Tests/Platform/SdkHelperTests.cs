/*
 * Tests SdkHelper in both directions between Lua and the platform. Inward, native messages and
 * PushSDKEvent fill a queue, and Update hands its events to the script's OnSDKEvent, which stores
 * them as text in the Lua global events. Outward, CallSDKFunc turns a Lua parameter table into the
 * arguments of a platform method, which SdkActivity records in SdkCalls. The constructor must set
 * the tag, register the activity and load the script before it starts the helper.
 */
using Vorsk.Client.Tests.Script;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

/// <summary>The SDK helper driven from a real Lua application, against a recording activity that reports the served SDK tag.</summary>
public sealed class SdkHelperTests : IDisposable
{
    readonly ScriptHost _host = new();
    readonly SdkActivity _activity = new();

    public SdkHelperTests()
    {
        _activity.SdkTag = SdkHelper.SupportedSdkTag;
        _activity.Register();
        // The script sorts the key=value texts because pairs gives no fixed order; without that,
        // events with several parameters could not be compared as one string.
        _host.LoadApp("""
            local app = {}
            events = {}
            function app.OnSDKEvent(ev, param)
              local keys = {}
              for k, v in pairs(param) do keys[#keys + 1] = k .. "=" .. v end
              table.sort(keys)
              events[#events + 1] = ev .. "(" .. table.concat(keys, ",") .. ")"
            end
            function app.Update() end
            return app
            """);
        Sdk.Start();
    }

    public void Dispose() => _host.Dispose();

    static SdkHelper Sdk => SdkHelper.Instance;

    string Events() => (string)_host.Eval("return table.concat(events, ' ')")!;

    /// <summary>
    /// Runs the code under pcall and returns "ok" or the error text, so a test can check either
    /// outcome. The assertion on the Evaluate result covers the wrapper itself, not the tested
    /// code.
    /// </summary>
    string? Fails(string code)
    {
        bool ok = _host.Lua.Evaluate("local ok, err = pcall(function() " + code + " end) return ok and 'ok' or tostring(err)", "=test", out var result);
        Assert.True(ok);
        return result as string;
    }

    [Fact]
    public void The_build_serves_the_desktop_sdk_by_default() => Assert.Equal("desktop", SdkHelper.SupportedSdkTag);

    [Fact]
    public void Update_delivers_one_event_per_call_in_arrival_order_with_an_empty_table_for_no_parameters()
    {
        // The text after # reaches the script as the account parameter. The messages come through
        // separate VorskClient objects and through Lua, yet they end up in the queue of the one
        // SdkHelper instance.
        new VorskClient.VorskClient().OnNativeMessage("LoginSuccess#alice");
        new VorskClient.VorskClient().OnNativeMessage("LogoutSuccess");
        _host.Eval("VorskClient.SdkHelper.GetInstance():PushSDKEvent('Custom', { a = 'x' })");

        Sdk.Update();
        Assert.Equal("LoginSuccess(account=alice)", Events());
        // Three more updates for the two events left: the last one finds the queue empty and must
        // add nothing.
        Sdk.Update();
        Sdk.Update();
        Sdk.Update();
        Assert.Equal("LoginSuccess(account=alice) LogoutSuccess() Custom(a=x)", Events());
    }

    [Fact]
    public void Stop_drops_the_events_not_fetched_yet()
    {
        new VorskClient.VorskClient().OnNativeMessage("LoginFail");
        new VorskClient.VorskClient().OnNativeMessage("SwitchAccount");
        Sdk.Update();

        // One update has delivered LoginFail, so SwitchAccount is still queued when Stop runs. The
        // update after Stop shows it is gone, while the SDK tag is kept.
        Sdk.Stop();
        Sdk.Update();

        Assert.Equal("LoginFail()", Events());
        Assert.Equal(SdkHelper.SupportedSdkTag, Sdk.GetSDKTag());
    }

    [Fact]
    public void Pushed_events_take_keys_and_values_in_their_text_forms()
    {
        // Keys and values that are not strings turn into text: the key 1 becomes "1", 2.5 becomes
        // "2.5" and true becomes "true".
        _host.Eval("VorskClient.SdkHelper.GetInstance():PushSDKEvent('E', { [1] = 2.5, n = 7, s = 'v', yes = true })");
        Sdk.Update();
        Assert.Equal("E(1=2.5,n=7,s=v,yes=true)", Events());
    }

    /// <summary>
    /// The first case has two distinct Lua keys, the number 1 and the string '1', that would both
    /// become the text key "1", so one value would be lost. It is refused instead of letting either
    /// win.
    /// </summary>
    [Theory]
    [InlineData("{ [1] = 'a', ['1'] = 'b' }", "two keys of the table read as '1'")]
    [InlineData("{ t = {} }", "a table value under key 't'")]
    [InlineData("{ [true] = 'x' }", "a boolean key")]
    [InlineData("nil", "table expected, got nil")]
    public void A_pushed_table_that_does_not_give_one_text_map_is_a_script_error_and_queues_nothing(string table, string error)
    {
        Assert.Contains(error, Fails($"VorskClient.SdkHelper.GetInstance():PushSDKEvent('E', {table})"));
        Assert.Empty(Sdk.mSdkEventList);
    }

    /// <summary>
    /// Numbers and numeric strings are both accepted if whole: 6.0 arrives as 6 and '30' as 30. The
    /// sign is not checked, so '-1' arrives as -1.
    /// </summary>
    [Theory]
    [InlineData("price = 6, buy_num = '2'", "6,2")]
    [InlineData("price = 6.0, buy_num = 1", "6,1")]
    [InlineData("price = '30', buy_num = '-1'", "30,-1")]
    public void A_payment_passes_whole_prices_and_counts_as_integers(string numbers, string expected)
    {
        Assert.Equal("ok", Fails($"VorskClient.SdkHelper.GetInstance():CallSDKFunc('CallSDKPay', {{ product_id = 'gem', product_name = 'Gems', {numbers}, extensions = 'x' }})"));
        Assert.Equal($"CallSDKPay(gem,Gems,{expected},x)", Assert.Single(_activity.SdkCalls));
    }

    /// <summary>
    /// 2^40 is whole but exceeds the largest 32-bit integer, 2147483647, and the platform method
    /// takes an int. It therefore fails with the same message as a fraction.
    /// </summary>
    [Theory]
    [InlineData("price = 6.5, buy_num = 1", "param.price must be a whole number, got 6.5")]
    [InlineData("price = '6.5', buy_num = 1", "param.price must be a whole number, got \"6.5\"")]
    [InlineData("price = 'six', buy_num = 1", "param.price must be a whole number")]
    [InlineData("price = 1, buy_num = 2^40", "param.buy_num must be a whole number")]
    [InlineData("price = 1", "CallSDKPay needs param.buy_num")]
    [InlineData("price = {}, buy_num = 1", "param.price is a table")]
    public void A_bad_price_or_count_is_a_script_error_before_the_payment_sdk_is_called(string numbers, string error)
    {
        Assert.Contains(error, Fails($"VorskClient.SdkHelper.GetInstance():CallSDKFunc('CallSDKPay', {{ product_id = 'gem', product_name = 'Gems', {numbers}, extensions = '' }})"));
        // The parameters are checked before the platform call, so a refused payment leaves no
        // trace there.
        Assert.Empty(_activity.SdkCalls);
    }

    [Fact]
    public void Each_function_passes_its_keys_in_order_and_the_others_take_none()
    {
        // Covers a missing table, an empty one and filled ones. Table keys have no order, so the
        // argument order has to come from the helper. The name NoSuchSdkFunction adds no entry to
        // the calls compared below.
        _host.Eval("""
            local sdk = VorskClient.SdkHelper.GetInstance()
            sdk:CallSDKFunc("CallSDKLogin")
            sdk:CallSDKFunc("CallSDKLogout", {})
            sdk:CallSDKFunc("CallSetUID", { uid = 42 })
            sdk:CallSDKFunc("CallSetRoleInfo", { server_id = "s1", server_name = "One", role_id = "r9", role_name = "Ann", role_lv = 10.0, role_create_time = "t0" })
            sdk:CallSDKFunc("CallSDKSendData", { t = 3, role_id = "r9", role_name = "Ann", role_lv = "10", role_create_time = "t0", server_id = "s1", server_name = "One" })
            sdk:CallSDKFunc("NoSuchSdkFunction", {})
            """);

        // Parameters passed as strings keep Lua's text form, so role_lv = 10.0 arrives as "10.0"
        // and uid = 42 as "42", while t goes to an int parameter.
        Assert.Equal(["CallSDKLogin", "CallSDKLogout", "CallSetUID(42)", "CallSetRoleInfo(s1,One,r9,Ann,10.0,t0)", "CallSDKSendData(3,r9,Ann,10,t0,s1,One)"], _activity.SdkCalls);
    }

    [Fact]
    public void Another_sdk_tag_makes_no_sdk_call_at_all()
    {
        _activity.SdkTag = "other-store";
        // The constructor has already started the helper with the supported tag, so Start has to
        // run again to take up the new one.
        Sdk.Start();

        // This payment has a fractional price and lacks its other keys, which is a script error
        // under the supported tag. Getting "ok" shows that the tag is checked before the
        // parameters.
        Assert.Equal("ok", Fails("VorskClient.SdkHelper.GetInstance():CallSDKFunc('CallSDKPay', { price = 6.5 })"));
        Assert.Empty(_activity.SdkCalls);
    }

    [Fact]
    public void A_platform_without_the_method_is_a_script_error()
    {
        // The error must name the platform method, which SdkActivity leaves undefined for this
        // test.
        Assert.Contains("CallSdkShowProhibit", Fails("VorskClient.SdkHelper.GetInstance():CallSDKFunc('CallSdkShowProhibit')"));
    }

    /// <summary>Records the SDK methods (all but CallSdkShowProhibit, to show a missing method).</summary>
    sealed class SdkActivity : RecordingActivity
    {
        /// <summary>
        /// Kept apart from the inherited Calls, which also receives start-up queries such as
        /// GetSDKTag. A test can thus assert that no SDK call was made by checking that this list
        /// is empty.
        /// </summary>
        public List<string> SdkCalls { get; } = new();

        public void CallSDKLogin() => SdkCalls.Add("CallSDKLogin");
        public void CallSDKLogout() => SdkCalls.Add("CallSDKLogout");
        public void CallSetUID(string uid) => SdkCalls.Add($"CallSetUID({uid})");
        public void CallSetRoleInfo(string a, string b, string c, string d, string e, string f) => SdkCalls.Add($"CallSetRoleInfo({a},{b},{c},{d},{e},{f})");
        public void CallSDKSendData(int t, string a, string b, string c, string d, string e, string f) => SdkCalls.Add($"CallSDKSendData({t},{a},{b},{c},{d},{e},{f})");
        public void CallSDKPay(string id, string name, int price, int count, string ext) => SdkCalls.Add($"CallSDKPay({id},{name},{price},{count},{ext})");
    }
}
