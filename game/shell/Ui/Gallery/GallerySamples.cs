/// <summary>The gallery's text in each dialog language.</summary>
internal static class GallerySamples
{
    // Stands in for the compliance phrase tables until they land: one sentence per language, with a coloured bold link.
    public static IEnumerable<(string Language, string Text)> Texts()
    {
        const string link = "<color=#1078FC><b><link=\"tosLink\">{0}</link></b></color>";
        yield return ("EN", "<color=#91959D>By tapping ACCEPT you agree to the " + string.Format(link, "Terms of Service") + ".</color>");
        yield return ("DE", "<color=#91959D>Mit ZUSTIMMEN akzeptierst du die " + string.Format(link, "Nutzungsbedingungen") + " für Spieler über 16 Jahre.</color>");
        yield return ("ES", "<color=#91959D>Al tocar ACEPTAR, aceptas los " + string.Format(link, "Términos del servicio") + ".</color>");
        yield return ("FR", "<color=#91959D>En touchant ACCEPTER, tu acceptes les " + string.Format(link, "Conditions d'utilisation") + ".</color>");
        yield return ("IT", "<color=#91959D>Toccando ACCETTA accetti i " + string.Format(link, "Termini di servizio") + ".</color>");
        yield return ("JP", "<color=#91959D>「同意する」をタップすると、" + string.Format(link, "利用規約") + "に同意したものとみなされます。</color>");
        yield return ("KR", "<color=#91959D>동의를 누르면 " + string.Format(link, "서비스 약관") + "에 동의하는 것으로 간주됩니다.</color>");
        yield return ("CH", "<color=#91959D>点击“接受”即表示您同意" + string.Format(link, "服务条款") + "。</color>");
        yield return ("CH_TW", "<color=#91959D>點擊「接受」即表示您同意" + string.Format(link, "服務條款") + "。</color>");
        yield return ("RU", "<color=#91959D>Нажимая «ПРИНЯТЬ», вы соглашаетесь с " + string.Format(link, "Условиями использования") + ".</color>");
    }
}
