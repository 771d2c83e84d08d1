/*
 * Pins the text-level building blocks of the real-name check by feeding fixed inputs to static
 * methods and comparing the results. Sealing and opening go through the client's own AesGcm, which
 * the alias below picks over the class of the same name in System.Security.Cryptography, and the
 * verifier's separate decryption is run on the same output to show that both sides agree.
 * Signatures are held to digests computed elsewhere, masks and messages to literal text. No test
 * here starts a host or keeps state, so they can run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using AesGcm = OrinFramework.AesGcm;

namespace Brickwell.Tests;

/// <summary>The verification client's cipher, signatures, messages and masks.</summary>
public sealed class IdentityCryptoTests
{
    /// <summary>
    /// 32 hexadecimal digits, so 16 bytes. The client takes the key as this text, while the
    /// verifier takes the decoded bytes.
    /// </summary>
    private const string Key = "00112233445566778899aabbccddeeff";

    [Theory]
    [InlineData("")]
    [InlineData("{\"ai\":\"a-1\",\"name\":\"Ada\",\"idNum\":\"11010519491231002X\"}")]
    [InlineData("{\"name\":\"欧阳娜娜·阿依古丽\"}")]
    public void A_sealed_text_opens_to_itself_as_nonce_ciphertext_and_tag(string text)
    {
        var sealedText = AesGcm.Encrypt(text, Key);
        Assert.Equal(text, AesGcm.Decrypt(sealedText, Key));
        // The length counts UTF-8 bytes, not characters. The Chinese row has 20 characters but 37
        // bytes, and with 28 for nonce and tag it seals to 65; the empty text still seals to 28.
        Assert.Equal(AesGcm.NONCE_LEN + Encoding.UTF8.GetByteCount(text) + AesGcm.TAG_LEN, Convert.FromBase64String(sealedText).Length);
        // A fresh nonce each time: the same text never seals the same way twice.
        Assert.NotEqual(sealedText, AesGcm.Encrypt(text, Key));
        // The verifier, written apart from the client, opens it too.
        Assert.True(Brickwell.Server.IdentityCrypto.TryDecrypt(sealedText, Convert.FromHexString(Key), out var opened));
        Assert.Equal(text, opened);
    }

    [Fact]
    public void A_changed_byte_anywhere_or_another_key_makes_opening_fail()
    {
        // Three characters of three bytes each make 9 bytes of ciphertext and 37 in all, so the
        // loop reaches the nonce, the ciphertext and the tag in turn.
        var sealedBytes = Convert.FromBase64String(AesGcm.Encrypt("张三丰", Key));
        for (int i = 0; i < sealedBytes.Length; i++)
        {
            // A new copy each round keeps exactly one byte changed; flipping bits in the shared
            // array would pile the changes up.
            var changed = (byte[])sealedBytes.Clone();
            changed[i] ^= 0x01;
            // Assert.Throws accepts only this exact type, so a derived exception such as the
            // platform's tag mismatch has to be turned into a plain CryptographicException with
            // the client's wording.
            var e = Assert.Throws<CryptographicException>(() => AesGcm.Decrypt(Convert.ToBase64String(changed), Key));
            Assert.Contains("was changed, or sealed under another key", e.Message);
        }
        Assert.Throws<CryptographicException>(() => AesGcm.Decrypt(Convert.ToBase64String(sealedBytes), "ffeeddccbbaa99887766554433221100"));
        // Letter case of the key's digits is the same key.
        Assert.Equal("张三丰", AesGcm.Decrypt(Convert.ToBase64String(sealedBytes), Key.ToUpperInvariant()));
    }

    /// <summary>
    /// The last two keys are 32 characters long but hold a space or a g, so a check of the length
    /// alone would let them through. Empty text is valid Base64 for zero bytes and therefore fails
    /// on length, not on encoding.
    /// </summary>
    [Theory]
    [InlineData("not base64!", Key, "not Base64")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", Key, "26 bytes, fewer than a nonce and a tag (28)")]
    [InlineData("", Key, "0 bytes")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", "00112233", "not 32 hexadecimal digits")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", "0011223344556677889 aabbccddeeff", "not 32 hexadecimal digits")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", "g0112233445566778899aabbccddeeff", "not 32 hexadecimal digits")]
    public void Text_that_cannot_be_opened_is_refused_with_what_is_wrong(string cipherText, string key, string why)
    {
        var e = Assert.Throws<CryptographicException>(() => AesGcm.Decrypt(cipherText, key));
        Assert.Contains(why, e.Message);
        // Error messages end up in logs, so even a malformed key must not be repeated in them.
        Assert.DoesNotContain(key, e.Message);
    }

    [Fact]
    public void A_key_that_is_not_32_hex_digits_seals_nothing()
        => Assert.Throws<CryptographicException>(() => AesGcm.Encrypt("x", "secret"));

    // Expected values worked out apart from this code, with the shell:
    // printf '%s' '<text>' | sha256sum
    [Theory]
    [InlineData("1700000000000", "{\"data\":\"q83vEjRWeJA=+/\"}", "9c3015d414b925a94fc2c897be131fa0ed748ad45becc8dfab9c40bf48bfbcbb")]
    [InlineData("1700000000000", "{\"data\":\"张三·李\"}", "1bbe5a709778e6b4da00d167ad5255b9d214a958411873a971730f1e1feca84d")]
    public void The_body_signature_is_sha256_over_key_ids_timestamp_and_body(string timestamp, string body, string expected)
        => Assert.Equal(expected, IdentityHelper.BodySignature(Key, "b71fae86b3884bfd4dadd551051d84aa", "1101999999", timestamp, body));

    /// <summary>
    /// A fixed digest pins the exact bytes hashed: another order, separator or encoding of the
    /// parts changes it. The second row shows that an empty account is still signed.
    /// </summary>
    [Theory]
    [InlineData(Key, "1234567890", "b71fae86b3884bfd4dadd551051d84aa", "1101999999", "1700000000000", "f0895393a5bf58e85e410a86f855b83e3d860e1982679ac25e297c9f7d3cbc74")]
    [InlineData(Key, "", "b71fae86b3884bfd4dadd551051d84aa", "1101999999", "0", "a233f5fb72680dfc8d96e71caaa7d69b30d78363b375a71418a98b964e55ba16")]
    public void The_query_signature_is_sha256_over_key_account_ids_and_timestamp(string key, string account, string appId, string bizId,
        string timestamp, string expected)
        => Assert.Equal(expected, IdentityHelper.QuerySignature(key, account, appId, bizId, timestamp));

    /// <summary>
    /// With every argument empty, only the words the helper adds itself are left to hash, so this
    /// digest changes whenever they do.
    /// </summary>
    [Fact]
    public void Empty_parts_still_give_the_fixed_words()
        => Assert.Equal("9587a46d58bd84902cd7eb799dc7498cdd6c5bbf3154cb6e712602763bdcc30c", IdentityHelper.BodySignature("", "", "", "", ""));

    [Theory]
    [InlineData(0, "请求成功")]
    [InlineData(1004, "接口请求核心参数缺失")]
    [InlineData(1011, "接口请求方身份核验错误")]
    [InlineData(2001, "身份证号格式校验失败")]
    [InlineData(3008, "缺失PI（用户唯一标识）值")]
    [InlineData(4003, "测试参数无效")]
    [InlineData(9999, "")]
    [InlineData(-1, "")]
    public void Each_code_has_its_message_and_any_other_value_none(int code, string message)
        => Assert.Equal(message, IdentityErrorMsg.GetMsg(code));

    [Fact]
    public void Every_code_of_the_service_has_a_message()
    {
        // The count makes adding or removing a code a deliberate step. GetMsg answers an unknown
        // value with an empty string, so the loop below catches a code that has no text.
        Assert.Equal(32, Enum.GetValues<IdentityErrorCode>().Length);
        foreach (var code in Enum.GetValues<IdentityErrorCode>()) Assert.NotEqual("", IdentityErrorMsg.GetMsg((int)code));
    }

    /// <summary>
    /// One star stands for each further character, the middle dot included: eight characters become
    /// one and seven stars. A single character has nothing after it to mask and stays readable.
    /// </summary>
    [Theory]
    [InlineData("张三丰", "张**")]
    [InlineData("A", "A")]
    [InlineData("", "")]
    [InlineData("阿依古丽·买买提", "阿*******")]
    public void A_name_keeps_its_first_character(string name, string masked) => Assert.Equal(masked, PersonalData.MaskName(name));

    /// <summary>
    /// Six leading and two trailing characters stay, so nine characters hide just one. At eight or
    /// fewer those two ends would show everything, and the whole text is starred instead.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", "110105**********2X")]
    [InlineData("123456789", "123456*89")]
    [InlineData("12345678", "********")]
    [InlineData("", "")]
    public void A_number_keeps_its_region_and_last_two_characters(string number, string masked)
        => Assert.Equal(masked, PersonalData.MaskNumber(number));

    /// <summary>
    /// In the row with a changed digit, the first 15 characters still match the number: six stay,
    /// nine are starred, and the unmatched tail 12X remains. The escaped digits decode to 19491, a
    /// piece too short to keep a region, so all five are starred. The code 1012 shares only the run
    /// 101 with the number and is left alone.
    /// </summary>
    [Theory]
    [InlineData("""{"errcode":2001,"name":"张三丰","idNum":"11010519491231002x"}""", """{"errcode":2001,"name":"张**","idNum":"110105**********2x"}""")]
    // Escaped, cut short, a digit changed, a character between: what is left of either is masked all the same.
    [InlineData("""{"name":"\u5f20\u4e09\u4e30","n":"\u0031\u0039\u0034\u0039\u0031"}""", """{"name":"张**","n":"*****"}""")]
    [InlineData("""{"idNum":"1101051949123""", """{"idNum":"110105*******""")]
    [InlineData("""{"idNum":"11010519491231012X"}""", """{"idNum":"110105*********12X"}""")]
    [InlineData("""{"name":"张?三丰","other":"三丰路"}""", """{"name":"张?**","other":"**路"}""")]
    // Digits that are not the number's, and other names, stay.
    [InlineData("""{"errcode":1012,"ts":1714552200,"name":"李四"}""", """{"errcode":1012,"ts":1714552200,"name":"李四"}""")]
    public void A_reply_is_scrubbed_of_the_name_and_number_even_in_part_or_escaped(string reply, string scrubbed)
        => Assert.Equal(scrubbed, PersonalData.Scrub(reply, "张三丰", "11010519491231002X"));
}
