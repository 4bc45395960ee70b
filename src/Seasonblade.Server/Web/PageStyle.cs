/*
 * Holds the style sheet that every page from Html.Document links to at WebPages.StylePath. Rules
 * have to live here and not in the markup, because HtmlPage's policy allows styles from the site's
 * own origin only and so blocks inline ones. The class names are a contract with the markup
 * written in Html and WebPages: rename one here and the matching element silently loses its style.
 */
namespace Seasonblade.Server.Web;

/// <summary>
/// The pages' one style sheet, in the game's colours: petal white paper, the leaderboard screen's dark brown ink
/// and red headings, vermilion for the band and the buttons, sun gold under the picked tab. Narrow screens first;
/// a wide one only gets a wider column.
/// </summary>
internal static class PageStyle
{
    /// <summary>
    /// Shared colours are variables on :root, but some rules repeat a literal: changing --paper
    /// leaves the header's #FFF5F8 text as it is. The picked tab is found by its aria-current
    /// attribute, which WebPages.Tabs writes, not by a class. At the usual 16 px, 40rem is 640 px,
    /// from where the board list has two columns, and 30rem is 480 px, up to which .wide hides the
    /// "Set" column and .of drops "of 120" onto its own line under the rank. The string is not
    /// interpolated, so braces are plain CSS.
    /// </summary>
    public const string Css = """
        :root{--paper:#FFF5F8;--ink:#3B2619;--title:#A8331F;--torii:#D2452B;--gold:#FFD54F;--band:#FCE4EC;--line:#F2C4D2;--link:#2E3A87;--moss:#8C9A7A;--soft:#6D4C3D}
        *{box-sizing:border-box}
        html{-webkit-text-size-adjust:100%}
        body{margin:0;background:var(--paper);color:var(--ink);font:16px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"Noto Sans","Noto Sans CJK JP",sans-serif}
        a{color:var(--link)}
        header.site{background:var(--torii);border-bottom:5px solid #2B2B2B;padding:.55rem 1rem}
        header.site div{max-width:56rem;margin:0 auto;display:flex;align-items:baseline;gap:.6rem;flex-wrap:wrap}
        header.site a{color:#fff;font-weight:700;font-size:1.25rem;text-decoration:none;letter-spacing:.02em}
        header.site span{color:#FFF5F8;font-size:.95rem}
        main{max-width:56rem;margin:0 auto;padding:.8rem 1rem 0}
        h1{color:var(--title);font-size:1.55rem;line-height:1.2;margin:.6rem 0 .2rem;overflow-wrap:anywhere}
        h2{color:var(--title);font-size:1.2rem;margin:1.4rem 0 .4rem}
        h1 small{color:var(--ink);font-weight:400;font-size:1.05rem}
        .meta{margin:.1rem 0 .8rem;color:var(--soft)}
        nav.tabs{display:flex;flex-wrap:wrap;gap:.4rem;margin:.5rem 0}
        nav.tabs a{padding:.45rem .85rem;border-radius:.45rem;background:#fff;border:1px solid var(--line);color:var(--ink);text-decoration:none}
        nav.tabs a[aria-current]{border-color:var(--title);box-shadow:inset 0 -4px 0 var(--gold);font-weight:700}
        table{width:100%;border-collapse:collapse;background:#fff;border:1px solid var(--line)}
        th,td{padding:.45rem .6rem;text-align:left;border-bottom:1px solid var(--line);vertical-align:baseline}
        th{background:var(--band);font-weight:600}
        tbody tr:nth-child(even){background:#FFFAFC}
        .num{text-align:right;font-variant-numeric:tabular-nums;white-space:nowrap}
        td.name{overflow-wrap:anywhere;width:100%}
        .none{color:var(--soft);font-style:italic}
        .empty{padding:1rem;background:#fff;border:1px dashed var(--line)}
        nav.pager{display:flex;justify-content:space-between;gap:1rem;margin:.8rem 0}
        ul.boards{list-style:none;padding:0;margin:0;display:grid;gap:.8rem}
        ul.boards li{background:#fff;border:1px solid var(--line);border-radius:.5rem;padding:.6rem .9rem}
        ul.boards h2{margin:.1rem 0 .3rem}
        ul.found{padding-left:1.2rem}
        ul.found li{margin:.3rem 0;overflow-wrap:anywhere}
        form.search{display:flex;gap:.4rem;margin:1.4rem 0 .4rem}
        form.search input{flex:1;min-width:0;padding:.5rem .6rem;border:1px solid var(--moss);border-radius:.45rem;font:inherit;background:#fff;color:var(--ink)}
        form.search button{padding:.5rem 1rem;border:0;border-radius:.45rem;background:var(--title);color:#fff;font:inherit;font-weight:600}
        footer{max-width:56rem;margin:1.6rem auto 1.2rem;padding:0 1rem;color:var(--soft);font-size:.85rem}
        @media (min-width:40rem){ul.boards{grid-template-columns:1fr 1fr}}
        @media (max-width:30rem){th,td{padding:.4rem .35rem}.wide{display:none}.of{display:block;font-size:.85rem;color:var(--soft)}}
        """;
}
