// The studio's dashboard: one page per hash (#overview, #levels, #ads, #config, #cross), each drawn from the
// server's own /api/ answers. Numbers and dates go through Intl with the browser's locale; days are UTC days.
"use strict";

/**
 * First match under root, or null. The callers use the result without a test, so the ids they ask
 * for must exist in the page.
 */
const $ = (sel, root = document) => root.querySelector(sel);
/**
 * Looked up once when the script runs, so the element has to exist by then. The drawing functions
 * replace its content, not the element itself.
 */
const page = $("#page");
/**
 * SVG elements must be created in this namespace; made as plain HTML elements they would not be
 * drawn.
 */
const NS = "http://www.w3.org/2000/svg";
/**
 * Charts pick colours by position. The advertising chart starts over after the eighth colour, so a
 * ninth network shares the first one's.
 */
const palette = ["#2f6fde", "#e0892b", "#2ea36b", "#c9424a", "#8757c7", "#1aa3b5", "#b5a22a", "#6b7a90"];

// ---- formatting (the browser's locale) ----
const numberFormat = new Intl.NumberFormat(undefined, { maximumFractionDigits: 0 });
const decimalFormat = new Intl.NumberFormat(undefined, { minimumFractionDigits: 2, maximumFractionDigits: 2 });
/**
 * Takes a fraction, not a percentage: 0.25 is written as 25.0% in an English locale.
 */
const percentFormat = new Intl.NumberFormat(undefined, { style: "percent", minimumFractionDigits: 1, maximumFractionDigits: 1 });
/**
 * The amounts are US dollars in every locale; the locale changes how they are written, not the
 * currency.
 */
const moneyFormat = new Intl.NumberFormat(undefined, { style: "currency", currency: "USD", minimumFractionDigits: 2, maximumFractionDigits: 2 });
/**
 * Fixed to UTC, because a day is parsed as midnight UTC. In the browser's own zone, viewers west
 * of Greenwich would see the day before.
 */
const dayFormat = new Intl.DateTimeFormat(undefined, { year: "numeric", month: "short", day: "numeric", timeZone: "UTC" });
const shortDayFormat = new Intl.DateTimeFormat(undefined, { month: "short", day: "numeric", timeZone: "UTC" });
/**
 * No zone is given, so moments such as a publishing time appear in the viewer's local time, unlike
 * the days.
 */
const timeFormat = new Intl.DateTimeFormat(undefined, { dateStyle: "medium", timeStyle: "medium" });
/**
 * Missing values become a dash while 0 is still written as 0, so "no data" and "none" stay apart.
 * shortDay has no such test and needs a real day.
 */
const fmt = {
  n: v => v == null ? "–" : numberFormat.format(v),
  d2: v => v == null ? "–" : decimalFormat.format(v),
  pct: v => v == null ? "–" : percentFormat.format(v),
  money: v => v == null ? "–" : moneyFormat.format(v),
  day: s => s ? dayFormat.format(new Date(s + "T00:00:00Z")) : "–",
  shortDay: s => shortDayFormat.format(new Date(s + "T00:00:00Z")),
  time: s => s ? timeFormat.format(new Date(s)) : "–",
};

/**
 * Builds an element with its attributes, listeners and children in one call. The prefix "svg:"
 * selects the SVG namespace, so "svg:line" creates a line element there.
 */
function el(tag, attrs = {}, ...children) {
  const e = tag.startsWith("svg:") ? document.createElementNS(NS, tag.slice(4)) : document.createElement(tag);
  for (const [k, v] of Object.entries(attrs)) {
    // Null and false leave the attribute out, which lets callers write a condition in place. True
    // writes an empty attribute, and 0 or an empty string is still written.
    if (v == null || v === false) continue;
    // Set as an attribute because className of an SVG element is not a plain string. Below,
    // "onclick" becomes a listener for "click", and "text" replaces the content before children
    // are added.
    if (k === "class") e.setAttribute("class", v);
    else if (k.startsWith("on")) e.addEventListener(k.slice(2), v);
    else if (k === "text") e.textContent = v;
    else e.setAttribute(k, v === true ? "" : v);
  }
  // Arrays of children are flattened one level and nulls skipped. Anything that is not a node
  // becomes a text node, so text from the server is not parsed as markup.
  for (const c of children.flat()) if (c != null) e.append(c instanceof Node ? c : document.createTextNode(String(c)));
  return e;
}

// Fills a node; null children (a section that has nothing to show) are left out rather than written as "null".
function put(node, ...children) { node.replaceChildren(...children.flat().filter(c => c != null)); }

// ---- talking to the server ----
function token() { return sessionStorage.getItem("curbside-token") || ""; }
/**
 * Common path for calls to the server: adds the token, reads JSON and throws when the status is
 * not a success. The error carries status and body, which the callers use to recognise a 401 or to
 * find the list of problems.
 */
async function api(path, options = {}) {
  const headers = { "Accept": "application/json", ...(options.body ? { "Content-Type": "application/json" } : {}) };
  // Read from the session storage on each call, so a token entered a moment ago applies to the
  // next request.
  if (token()) headers["Authorization"] = "Bearer " + token();
  // The headers come after the spread so that the ones built here win over any in options.
  const response = await fetch(path, { ...options, headers });
  let body = null;
  // An answer without valid JSON counts as a null body, so the status still decides what happens
  // and the message falls back to the number.
  try { body = await response.json(); } catch { body = null; }
  if (!response.ok) {
    const error = new Error((body && body.error) || ("The server answered " + response.status));
    error.status = response.status;
    error.body = body;
    throw error;
  }
  return body;
}

/**
 * Builds the query string from the two date fields. An empty field is left out, and with both
 * empty the result is an empty string, which leaves the choice of range to the server.
 */
function range() {
  const from = $("#from").value, to = $("#to").value;
  const q = new URLSearchParams();
  if (from) q.set("from", from);
  if (to) q.set("to", to);
  return q.toString() ? "?" + q : "";
}

// ---- charts (plain SVG) ----
function niceMax(v) {
  // Written as a negation so that NaN is caught along with zero and negatives. Returning 1 keeps
  // the chart from dividing by zero when there is nothing to show.
  if (!(v > 0)) return 1;
  // The power of ten at or below v, multiplied by the first step that reaches v. For 37 the power
  // is 10, the candidates are 10, 20, 25 and 50, and the result is 50.
  const p = Math.pow(10, Math.floor(Math.log10(v)));
  for (const m of [1, 2, 2.5, 5, 10]) if (m * p >= v) return m * p;
  return 10 * p;
}

// series: [{ name, color, values: [number|null], dashed, kind: "line"|"bar", axis: "left"|"right" }], labels: x labels
function chart({ labels, series, width = 760, height = 260, left = fmt.n, right = null, rightMax = null, markers = [], stacked = false, labelEvery = null }) {
  // Scales are worked out first, then the parts are appended in painting order: grid and labels,
  // bars, lines, markers and baseline. In SVG later elements cover earlier ones, so moving a block
  // changes what lies on top.
  const n = labels.length;
  // Bars are measured on the left scale; series marked for the right axis are left out of it here
  // and in the loop below.
  const bars = series.filter(s => s.kind === "bar" && s.axis !== "right");
  let leftMax = 0;
  // Stacked columns are as high as their sum. Values of 3 and 4 on one day need room for 7, where
  // the single values alone would ask for just 4.
  if (stacked) for (let i = 0; i < n; i++) leftMax = Math.max(leftMax, bars.reduce((a, s) => a + (s.values[i] || 0), 0));
  for (const s of series) if (s.axis !== "right") for (const v of s.values) if (v != null) leftMax = Math.max(leftMax, v);
  // Rounded up after both passes, so the axis ends on a round number and the gridlines fall on
  // even fractions of it.
  leftMax = niceMax(leftMax);
  // Room for the longest axis label, whatever the locale writes.
  const pad = { l: Math.max(40, 10 + 6.6 * left(leftMax).length), r: right ? 50 : 14, t: 12, b: 34 };
  // What is left for the plot after the margins; the positions below are computed within this area
  // and shifted by pad.
  const w = width - pad.l - pad.r, h = height - pad.t - pad.b;
  const svg = el("svg:svg", { class: "chart", viewBox: `0 0 ${width} ${height}`, role: "img" });
  let rMax = rightMax;
  // A given rightMax wins, as on the levels page, where the axis is fixed at 1. Otherwise the
  // maximum comes from the right-hand series.
  if (right && rMax == null) { rMax = 0; for (const s of series) if (s.axis === "right") for (const v of s.values) if (v != null) rMax = Math.max(rMax, v); rMax = niceMax(rMax); }
  // Each label owns an equal band and its point sits in the middle. With 10 labels the first lies
  // at 5% of the plot width and the second at 15%; a single label is centred.
  const x = i => pad.l + (n <= 1 ? w / 2 : (i + 0.5) * w / n);
  // SVG counts y downwards, so the value is subtracted from the bottom edge: 0 lands on the
  // baseline and leftMax on the top.
  const yl = v => pad.t + h - (v / leftMax) * h;
  const yr = v => pad.t + h - (v / rMax) * h;
  // Five gridlines at quarters of the scale: a maximum of 100 gives 0, 25, 50, 75 and 100. The
  // right axis reuses the same lines with its own values.
  for (let k = 0; k <= 4; k++) {
    const v = leftMax * k / 4, y = yl(v);
    svg.append(el("svg:line", { class: "grid", x1: pad.l, x2: pad.l + w, y1: y, y2: y }));
    svg.append(el("svg:text", { x: pad.l - 6, y: y + 4, "text-anchor": "end", text: left(v) }));
    if (right) svg.append(el("svg:text", { x: pad.l + w + 6, y: y + 4, text: right(rMax * k / 4) }));
  }
  // Thins the labels to about twelve: 30 days give a step of 3. Below 20 labels the last one is
  // written as well, so 14 days show every second label plus the final day.
  const every = labelEvery || Math.max(1, Math.ceil(n / 12));
  labels.forEach((label, i) => {
    if (i % every === 0 || i === n - 1 && n < 20) svg.append(el("svg:text", { x: x(i), y: pad.t + h + 16, "text-anchor": "middle", text: label }));
  });
  // The divisor is at least 1, so a chart without labels does not divide by zero. Stacked bars
  // take 70% of the band; side by side, the bars share 80%, so two of them get 40% each.
  const band = w / Math.max(n, 1);
  const barW = stacked ? band * 0.7 : band * 0.8 / Math.max(bars.length, 1);
  // Running height per label. It grows while stacked series are drawn and stays 0 for bars
  // standing side by side.
  const base = new Array(n).fill(0);
  bars.forEach((s, bi) => {
    s.values.forEach((v, i) => {
      // Zero and missing values draw no bar and therefore have no tooltip either.
      if (!v) return;
      // A stacked bar is centred on its label. Side by side, the group begins 0.4 of a band to the
      // left of the centre and each further series moves one bar width to the right.
      const x0 = stacked ? x(i) - barW / 2 : x(i) - band * 0.4 + bi * barW;
      // Both cases come to base plus v, as base is 0 when the bars are not stacked. With stacked
      // values 3 and 4 the second bar runs from 3 to 7.
      const top = yl(base[i] + (stacked ? v : 0) + (stacked ? 0 : v));
      const bottom = stacked ? yl(base[i]) : yl(0);
      // One unit is taken off the width as a gap between neighbours, and the limits keep width and
      // height from becoming negative, which SVG does not accept.
      svg.append(el("svg:rect", { x: x0, y: top, width: Math.max(barW - 1, 1), height: Math.max(bottom - top, 0), fill: s.color },
        el("svg:title", { text: `${labels[i]} · ${s.name}: ${(s.format || left)(v)}` })));
      // Raised after drawing, so that the next series starts where this one ends.
      if (stacked) base[i] += v;
    });
  });
  // Lines come after the bars so that the columns do not hide them.
  for (const s of series.filter(s => s.kind !== "bar")) {
    const y = s.axis === "right" ? yr : yl;
    let d = "";
    // A missing value breaks the line instead of being bridged or drawn as 0. The values 5, null,
    // 7 give two separate "M" moves and no "L" between them.
    s.values.forEach((v, i) => { if (v != null) d += (d && s.values[i - 1] != null ? "L" : "M") + x(i).toFixed(1) + "," + y(v).toFixed(1); });
    svg.append(el("svg:path", { d, fill: "none", stroke: s.color, "stroke-width": 2, "stroke-dasharray": s.dashed ? "5 4" : null }));
    // Dots carry the tooltips and also show a lone value between two gaps, which the path alone
    // would leave invisible. Above 40 labels they are dropped unless the series asks for them.
    if (n <= 40 || s.dots) s.values.forEach((v, i) => { if (v != null) svg.append(el("svg:circle", { cx: x(i), cy: y(v), r: 2.6, fill: s.color }, el("svg:title", { text: `${labels[i]} · ${s.name}: ${(s.format || (s.axis === "right" ? right : left))(v)}` }))); });
  }
  // Small triangles pointing down at the top of the plot. The index is a position in labels, not a
  // level number.
  for (const m of markers) {
    const cx = x(m.index), cy = pad.t + 4;
    svg.append(el("svg:path", { d: `M${cx - 5},${cy} L${cx + 5},${cy} L${cx},${cy + 8} Z`, fill: m.color }, el("svg:title", { text: m.title })));
  }
  // The baseline is drawn last so that the feet of the bars do not cover it.
  svg.append(el("svg:line", { class: "grid", x1: pad.l, x2: pad.l + w, y1: pad.t + h, y2: pad.t + h, stroke: "#9aa5b5" }));
  return svg;
}

/**
 * Takes the same series objects as chart, so names, colours and dashes agree between the two.
 */
function legend(series) {
  return el("div", { class: "legend" }, series.map(s => {
    // Colours through the style object: the page's policy refuses style attributes.
    const swatch = el("i", { class: s.dashed ? "dashed" : null });
    swatch.style.background = s.color;
    return el("span", {}, swatch, s.name);
  }));
}

/**
 * The value has to be a string that is already formatted, since its length selects the smaller
 * style above 7 characters. An empty sub line is left out, and data-figure names the card in the
 * page.
 */
function card(label, value, sub, figure) {
  return el("div", { class: "card" }, el("div", { class: "label", text: label }), el("div", { class: value.length > 7 ? "value long" : "value", "data-figure": figure, text: value }), sub ? el("div", { class: "sub", text: sub }) : null);
}

/**
 * Each column has a key, a label and a value function that is called with the row. The flags text
 * and wrap become classes, and rowAttrs can add attributes to a row.
 */
function table(columns, rows, rowAttrs = () => ({})) {
  return el("table", {},
    el("thead", {}, el("tr", {}, columns.map(c => el("th", { class: c.text ? "text" : null, text: c.label })))),
    el("tbody", {}, rows.map(r => el("tr", rowAttrs(r), columns.map(c => {
      const v = c.value(r);
      // A column may return a finished node, such as buttons or a mark; null is shown as a dash
      // and the rest as plain text.
      return el("td", { class: [c.text ? "text" : null, c.wrap ? "wrap" : null].filter(Boolean).join(" ") || null, "data-col": c.key }, v instanceof Node ? v : (v == null ? "–" : String(v)));
    })))));
}

// ---- Overview ----
async function overview() {
  // Fetched before anything is drawn. If it fails, the error goes up to show, which replaces the
  // page with a message or the token form.
  const data = await api("/api/overview" + range());
  setRange(data);
  const days = data.days;
  // Yesterday can be missing from the answer; the card then shows a dash and "no data" instead of
  // failing on a null.
  const t = data.totals, y = data.yesterday;
  const cards = el("div", { class: "cards" },
    card("Came back yesterday", fmt.n(y && y.returning), y ? `${fmt.day(y.day)} · ${fmt.n(y.players)} players, ${fmt.n(y.newPlayers)} new` : "no data", "returning-yesterday"),
    card("Players", fmt.n(t.players), "distinct devices in the range", "players"),
    card("New players", fmt.n(t.newPlayers), "first seen in the range", "new-players"),
    card("Day-1 retention", fmt.pct(data.retention.day1), `of ${fmt.n(data.retention.day1Cohort)} new players`, "day1"),
    card("Day-7 retention", fmt.pct(data.retention.day7), `of ${fmt.n(data.retention.day7Cohort)} new players`, "day7"),
    card("Sessions", fmt.n(t.sessions), `${fmt.d2(t.players ? t.sessions / t.players : null)} per player`, "sessions"),
    card("Levels played per player", fmt.d2(t.levelsPerPlayer), `${fmt.n(t.levelsPlayed)} level starts`, "levels-per-player"));
  const labels = days.map(d => fmt.shortDay(d.day));
  // The three series share the left axis, so their heights can be compared; sessions are dashed to
  // set them apart from counts of players.
  const players = [
    { name: "Players", color: palette[0], values: days.map(d => d.players) },
    { name: "New players", color: palette[1], values: days.map(d => d.newPlayers) },
    { name: "Sessions", color: palette[5], values: days.map(d => d.sessions), dashed: true },
  ];
  // Its horizontal axis counts days since a player's first day, unlike the calendar days of the
  // other chart, so it has labels of its own.
  const curve = data.retention.curve;
  const retention = [{ name: "Players back on day N (of new players)", color: palette[2], values: curve.map(c => c.rate), format: fmt.pct }];
  // The page is swapped in one step after all parts are built. In the table, returning players are
  // the day's players less the new ones, so 50 players with 12 new show 38; the newest day comes
  // first.
  put(page, 
    el("h2", { text: "Overview" }), cards,
    el("div", { class: "grid2" },
      el("div", { class: "panel" }, el("h3", { text: "Players, new players and sessions per day" }), chart({ labels, series: players }), legend(players)),
      el("div", { class: "panel" }, el("h3", { text: "Retention curve" }),
        chart({ labels: curve.map(c => "day " + c.day), series: retention, left: fmt.pct, labelEvery: 1 }), legend(retention),
        el("p", { class: "note", text: "Share of the range's new players seen again N days after their first day (only players whose day N is inside the data)." }))),
    el("div", { class: "panel" }, el("h3", { text: "Per day" }), el("div", { class: "scroll" }, table([
      { key: "day", label: "Day", text: true, value: d => fmt.day(d.day) },
      { key: "players", label: "Players", value: d => fmt.n(d.players) },
      { key: "new", label: "New", value: d => fmt.n(d.newPlayers) },
      { key: "returning", label: "Returning", value: d => fmt.n(d.players - d.newPlayers) },
      { key: "sessions", label: "Sessions", value: d => fmt.n(d.sessions) },
      { key: "levels", label: "Level starts", value: d => fmt.n(d.levelsPlayed) },
    ], days.slice().reverse(), d => ({ "data-day": d.day })))));
}

// ---- Levels ----
async function levels() {
  // The server joins the bot's prediction to each level, so one call supplies the funnel, the
  // marks and the bot's source.
  const data = await api("/api/levels" + range());
  setRange(data);
  const rows = data.levels;
  const labels = rows.map(r => String(r.level));
  // Player counts are bars on the left axis and the two rates are lines on the right. With 12 wins
  // and 5 fails a level has 17 attempts, so its fail rate is left out of the line, though the
  // table still shows it.
  const series = [
    { name: "Players who started", color: "#b8c9ee", kind: "bar", values: rows.map(r => r.started) },
    { name: "Players who won", color: palette[2], kind: "bar", values: rows.map(r => r.won) },
    // A rate over a handful of attempts is noise: the line leaves out levels with fewer than 20.
    { name: "Fail rate (players; levels with 20+ attempts)", color: palette[3], axis: "right", values: rows.map(r => r.wins + r.fails >= 20 ? r.failRate : null), format: fmt.pct },
    { name: "Fail rate the bot predicts", color: palette[4], axis: "right", dashed: true, dots: true, values: rows.map(r => r.botWinRate == null ? null : 1 - r.botWinRate), format: fmt.pct },
  ];
  // The index is taken before the unmarked levels are filtered out, so each marker stays above its
  // own column.
  const markers = rows.map((r, i) => r.mark ? { index: i, color: r.mark === "harder" ? palette[3] : palette[2], title: `Level ${r.level}: ${r.mark} than the bot predicts` } : null).filter(Boolean);
  // Largest departure first in either direction: a surprise of -0.4 comes before one of 0.3. The
  // filter makes a new array, so sorting it leaves the order of the chart and table alone.
  const look = rows.filter(r => r.mark).sort((a, b) => Math.abs(b.surprise) - Math.abs(a.surprise));
  // Without a bot result the page still draws; the note then explains how to supply one, and the
  // panel of marks says that it needs one.
  const botNote = data.bot ? `Bot: ${data.bot.source} (${fmt.n(data.bot.runs)} plays).` : "No bot result: start the server with --bot FILE (an autoplay --json result) or put bot.json in the studio folder.";
  // The first panel names at most twelve marked levels, and the table marks all of them. The right
  // axis is fixed at 1, so fail rates of different date ranges can be compared by eye.
  put(page, 
    el("h2", { text: "Levels" }),
    el("p", { class: "note", text: `The funnel over the ${rows.length} levels. ${botNote} A mark means players fail far more (or less) than the bot predicts: look at those first.` }),
    el("div", { class: "panel", id: "look-first" }, el("h3", { text: "Look at these first" }),
      look.length ? el("div", { class: "row" }, look.slice(0, 12).map(r => el("span", { class: "mark " + r.mark, "data-level": r.level, text: `Level ${r.level}: ${fmt.pct(r.failRate)} fail, bot ${fmt.pct(1 - r.botWinRate)}` })))
        : el("p", { class: "empty", text: data.bot ? "No level departs far from the bot's prediction." : "Needs a bot result." })),
    el("div", { class: "split even" },
      el("div", { class: "panel" }, el("h3", { text: "Funnel" }),
        chart({ labels, series, width: 900, height: 340, right: fmt.pct, rightMax: 1, markers, labelEvery: 5 }), legend(series)),
      el("div", { class: "panel" }, el("h3", { text: "Per level" }), el("div", { class: "scroll" }, table([
        { key: "level", label: "Level", text: true, value: r => el("span", {}, String(r.level), r.mark ? el("span", { class: "mark " + r.mark, text: r.mark === "harder" ? " harder" : " easier" }) : null) },
        { key: "reached", label: "Reached", value: r => fmt.n(r.reached) },
        { key: "started", label: "Started", value: r => fmt.n(r.started) },
        { key: "won", label: "Won", value: r => fmt.n(r.won) },
        { key: "failed", label: "Failed", value: r => fmt.n(r.failed) },
        { key: "failRate", label: "Fail rate", value: r => fmt.pct(r.failRate) },
        { key: "attemptsPerWin", label: "Attempts / win", value: r => fmt.d2(r.attemptsPerWin) },
        { key: "bot", label: "Bot wins", value: r => fmt.pct(r.botWinRate) },
      ], rows, r => ({ "data-level": r.level, class: r.mark ? "look" : null }))))));
}

// ---- Advertising ----
async function ads() {
  // The answer holds rows per day, network and format beside the server's own totals; the chart
  // needs the rows regrouped, while the cards use the totals as they come.
  const data = await api("/api/ads" + range());
  setRange(data);
  const t = data.totals;
  // Distinct names in sorted order, so a network's colour does not depend on the order of the
  // rows. It can still change when another range contains other networks.
  const networks = [...new Set(data.days.map(d => d.network))].sort();
  // Days are written as year, month and day, so sorting them as text puts them in calendar order.
  const dayList = [...new Set(data.days.map(d => d.day))].sort();
  // Adds up the formats of one network on one day: rows of 1.20 and 0.80 make a single piece of
  // 2.00. A day without rows for a network gives 0 and draws nothing.
  const revenue = networks.map((net, i) => ({
    name: net, color: palette[i % palette.length], kind: "bar", format: fmt.money,
    values: dayList.map(day => data.days.filter(d => d.day === day && d.network === net).reduce((a, d) => a + d.revenue, 0)),
  }));
  const byNetwork = data.networks;
  // eCPM here is revenue per thousand paid impressions, not per thousand shown ads: 4.50 over
  // 1,500 paid impressions is 3.00. Without paid impressions it is a dash, which also avoids
  // dividing by zero.
  put(page, 
    el("h2", { text: "Advertising" }),
    t.paid ? null : el("p", { class: "note", id: "no-revenue", text: "No paid impressions are stored for this range yet: revenue arrives when the games' analytics kit delivers to this backend. Shown ads and fill come from the game's own events." }),
    el("div", { class: "cards" },
      card("Revenue", fmt.money(t.revenue), `${fmt.n(t.paid)} paid impressions in the range`, "revenue"),
      card("Ads shown", fmt.n(t.impressions), `eCPM ${fmt.money(t.paid ? t.revenue / t.paid * 1000 : null)}`, "impressions"),
      card("Best network", t.bestNetwork || "–", t.bestNetwork ? fmt.money(t.bestNetworkRevenue) : "", "best-network"),
      card("Rewarded videos per player", fmt.d2(data.rewarded.perPlayer), `${fmt.n(data.rewarded.watched)} watched by ${fmt.n(data.rewarded.players)} of ${fmt.n(data.rewarded.activePlayers)} players`, "rewarded-per-player")),
    el("div", { class: "grid2" },
      el("div", { class: "panel" }, el("h3", { text: "Revenue per day and network" }), chart({ labels: dayList.map(fmt.shortDay), series: revenue, stacked: true, left: fmt.money }), legend(revenue)),
      el("div", { class: "panel" }, el("h3", { text: "Per network and format" }), table([
        { key: "network", label: "Network", text: true, value: r => r.network },
        { key: "format", label: "Format", text: true, value: r => r.format },
        { key: "impressions", label: "Shown", value: r => fmt.n(r.impressions) },
        { key: "fill", label: "Fill", value: r => fmt.pct(r.fill) },
        { key: "paid", label: "Paid", value: r => fmt.n(r.paid) },
        { key: "revenue", label: "Revenue", value: r => fmt.money(r.revenue) },
        { key: "ecpm", label: "eCPM", value: r => fmt.money(r.paid ? r.revenue / r.paid * 1000 : null) },
      ], byNetwork, r => ({ "data-network": r.network, "data-format": r.format })))),
    el("div", { class: "grid2" },
      el("div", { class: "panel" }, el("h3", { text: "The waterfall's units by revenue" }), el("div", { class: "scroll" }, table([
        { key: "unit", label: "Unit", text: true, value: r => r.unit },
        { key: "network", label: "Network", text: true, value: r => r.network },
        { key: "format", label: "Format", text: true, value: r => r.format },
        { key: "impressions", label: "Paid impressions", value: r => fmt.n(r.impressions) },
        { key: "revenue", label: "Revenue", value: r => fmt.money(r.revenue) },
      ], data.units, r => ({ "data-unit": r.unit })))),
      el("div", { class: "panel" }, el("h3", { text: "Per day, network and format" }), el("div", { class: "scroll" }, table([
        { key: "day", label: "Day", text: true, value: r => fmt.day(r.day) },
        { key: "network", label: "Network", text: true, value: r => r.network },
        { key: "format", label: "Format", text: true, value: r => r.format },
        { key: "impressions", label: "Shown", value: r => fmt.n(r.impressions) },
        { key: "fill", label: "Fill", value: r => fmt.pct(r.fill) },
        { key: "paid", label: "Paid", value: r => fmt.n(r.paid) },
        { key: "revenue", label: "Revenue", value: r => fmt.money(r.revenue) },
      ], data.days.slice().sort((a, b) => b.day.localeCompare(a.day) || b.revenue - a.revenue))))));
}

// ---- Remote configuration ----
function lineDiff(a, b) {
  // Compares two texts line by line through their longest common subsequence. The result is a list
  // of pairs: a space for a kept line, a minus for one found only in a, a plus for one only in b.
  const x = a.split("\n"), y = b.split("\n");
  const m = x.length, n = y.length;
  // L[i][j] is the length of the longest common subsequence of x from i on and y from j on. The
  // extra row and column stay 0 and stand for an exhausted text, which spares the loops a bounds
  // test.
  const L = Array.from({ length: m + 1 }, () => new Int32Array(n + 1));
  // Filled from the end because each cell needs its neighbours below and to the right. Time and
  // memory grow with the product of the two line counts.
  for (let i = m - 1; i >= 0; i--) for (let j = n - 1; j >= 0; j--) L[i][j] = x[i] === y[j] ? L[i + 1][j + 1] + 1 : Math.max(L[i + 1][j], L[i][j + 1]);
  const out = [];
  let i = 0, j = 0;
  // Walks forward and drops the line whose loss keeps the longer match. On a tie the removal comes
  // first, so a, b, c against a, x, c gives a kept, b removed, x added, c kept.
  while (i < m || j < n) {
    if (i < m && j < n && x[i] === y[j]) { out.push([" ", x[i]]); i++; j++; }
    else if (i < m && (j >= n || L[i + 1][j] >= L[i][j + 1])) out.push(["-", x[i++]]);
    else out.push(["+", y[j++]]);
  }
  return out;
}

/**
 * Draws the editor beside the published versions. The inner functions share the elements and
 * variables declared here, so each visit to the page starts with fresh state.
 */
async function config() {
  const data = await api("/api/config");
  // The dates have no meaning here; setRange shows the fields again on the pages that use them.
  $("#range").hidden = true;
  const area = el("textarea", { id: "config-text", spellcheck: "false", "aria-label": "Configuration" });
  // Starts from the live text, or empty when the server has none.
  area.value = data.live ? data.live.text : "";
  const gutter = el("div", { class: "gutter" });
  const problems = el("ul", { class: "problems", id: "config-problems" });
  const verdict = el("span", { id: "config-verdict" });
  const note = el("input", { type: "text", id: "config-note", placeholder: "What changes, and why" });
  const publish = el("button", { class: "primary", id: "config-publish", type: "button", text: "Publish" });
  const message = el("span", { id: "config-message" });
  const tokenBox = el("input", { type: "password", id: "config-token", placeholder: "Access token", value: token() });
  // Stored when the field loses focus or is confirmed, so the next call already sends it.
  tokenBox.addEventListener("change", () => sessionStorage.setItem("curbside-token", tokenBox.value));
  // bad holds the line numbers with errors, counted from 1 as the server reports them. timer is
  // the pending check, kept so that further typing can cancel it.
  let bad = new Set(), lastChecked = null, timer = 0;

  // Rebuilds the line numbers from the text and marks those in bad. An empty text still splits
  // into one line and shows a 1.
  function drawGutter() {
    const count = area.value.split("\n").length;
    put(gutter, Array.from({ length: count }, (_, k) => el("div", { class: bad.has(k + 1) ? "bad" : null, text: k + 1 })));
    // The new children may have lost the old scroll position, so it is copied from the text area
    // again.
    gutter.scrollTop = area.scrollTop;
  }
  // Selects a line, counted from 1, and scrolls it into view; used by clicks on the list of
  // problems.
  function goTo(line) {
    const lines = area.value.split("\n");
    const start = lines.slice(0, line - 1).reduce((a, l) => a + l.length + 1, 0);
    area.focus();
    // A line past the end of the text counts as empty, which gives a plain cursor instead of a
    // selection.
    area.setSelectionRange(start, start + (lines[line - 1] || "").length);
    // The computed value can be the word "normal", which does not parse as a number; 19 pixels is
    // used then.
    const lineHeight = parseFloat(getComputedStyle(area).lineHeight) || 19;
    area.scrollTop = Math.max(0, (line - 4) * lineHeight);
    gutter.scrollTop = area.scrollTop;
  }
  // Sends the text to the server's check, then updates the list, the verdict, the gutter and the
  // Publish button together.
  async function check() {
    const text = area.value;
    const answer = await api("/api/config/check", { method: "POST", body: JSON.stringify({ text }) });
    // The text was edited while the answer was under way, so its line numbers may no longer fit.
    // The answer is dropped, and the edit has already scheduled a check of its own.
    if (area.value !== text) return;
    lastChecked = answer;
    bad = new Set(answer.problems.filter(p => p.isError).map(p => p.line));
    put(problems, answer.problems.map(p => el("li", { class: p.isError ? "err" : "warn", "data-line": p.line, onclick: () => goTo(p.line) },
      el("b", { text: `Line ${p.line}` }), ` ${p.isError ? "error" : "warning"}: ${p.message}`)));
    const errors = answer.problems.filter(p => p.isError).length;
    verdict.className = errors ? "error" : "ok";
    verdict.textContent = errors ? `${errors} error${errors > 1 ? "s" : ""}: the game would refuse or skip ${errors > 1 ? "these" : "this"}; fix before publishing.` : "The game reads this configuration.";
    // Errors alone hold the button back; warnings do not, which is the same rule the server
    // applies when publishing.
    publish.disabled = errors > 0;
    drawGutter();
  }
  // Publishing is blocked from the first keystroke until the new text has been checked. The check
  // waits for 250 ms without typing, so it is not sent for each letter.
  area.addEventListener("input", () => { drawGutter(); publish.disabled = true; clearTimeout(timer); timer = setTimeout(check, 250); });
  area.addEventListener("scroll", () => { gutter.scrollTop = area.scrollTop; });
  // The server repeats the check, so a refusal can still arrive after the page has allowed the
  // click.
  publish.addEventListener("click", async () => {
    message.className = ""; message.textContent = "Publishing…";
    try {
      const answer = await api("/api/config/publish", { method: "POST", body: JSON.stringify({ text: area.value, note: note.value }) });
      message.className = "ok"; message.textContent = `Published as version ${answer.version}.`;
      // Emptied so that the same words are not attached to the next publish or to a rollback,
      // which reads this field too.
      note.value = "";
      await drawVersions();
    } catch (e) {
      message.className = "error";
      message.textContent = e.status === 401 ? "Refused: this server needs the access token." : "Refused: " + e.message;
      // A refusal that lists problems means that the server's check disagreed with the page, so it
      // is run again to show the errors at their lines.
      if (e.body && e.body.problems) { lastChecked = e.body; await check(); }
    }
  });

  const versionsBox = el("div", { id: "config-versions" });
  const diffBox = el("div", { id: "config-diff" });
  // Fetches the state again instead of reusing the first answer, so that the list and the live
  // mark are right after a publish or rollback. It writes to liveBox, declared further down, so it
  // must not be called before that line has run.
  async function drawVersions() {
    const fresh = await api("/api/config");
    const list = fresh.versions;
    liveNote(fresh.live);
    const pickA = el("select", { id: "diff-a" }, list.map(v => el("option", { value: v.version, text: `v${v.version}` })));
    const pickB = el("select", { id: "diff-b" }, list.map(v => el("option", { value: v.version, text: `v${v.version}` })));
    // Preselects the second entry of the list against the first. With a single version the whole
    // row for comparing is left out.
    if (list.length > 1) pickA.value = list[1].version;
    const compare = el("button", { type: "button", id: "diff-show", text: "Compare" });
    compare.addEventListener("click", async () => {
      // Both texts are requested at the same time; the first picker is the old side and the second
      // the new one, which decides what counts as added or removed.
      const [a, b] = await Promise.all([api("/api/config/versions/" + pickA.value), api("/api/config/versions/" + pickB.value)]);
      const lines = lineDiff(a.text, b.text);
      // A line that was altered counts twice, once as removed and once as added.
      const changed = lines.filter(l => l[0] !== " ").length;
      // The changes with two lines of context each; what lies between is folded.
      const near = lines.map((_, i) => lines.slice(Math.max(0, i - 2), i + 3).some(l => l[0] !== " "));
      const shown = [];
      lines.forEach(([k, t], i) => {
        if (near[i]) shown.push(el("span", { class: k === "+" ? "add" : k === "-" ? "del" : null, text: `${k} ${t}\n` }));
        else if (i === 0 || near[i - 1]) shown.push(el("span", { class: "fold", text: "  …\n" }));
      });
      put(diffBox, el("p", { class: "note", text: `v${a.version} → v${b.version}: ${changed} line${changed === 1 ? "" : "s"} changed.` }),
        el("pre", { class: "diff" }, shown));
    });
    // The live version has no rollback button, since that would publish the same text again. "Edit
    // from here" only loads a version into the editor and checks it; nothing is published by that.
    put(versionsBox, 
      list.length ? table([
        { key: "version", label: "Version", value: v => "v" + v.version + (fresh.live && v.version === fresh.live.version ? " (live)" : "") },
        { key: "time", label: "Published", text: true, wrap: true, value: v => fmt.time(v.time) },
        { key: "note", label: "Note", text: true, wrap: true, value: v => v.note || "" },
        { key: "actions", label: "", value: v => el("span", {},
          el("button", { type: "button", "data-load": v.version, onclick: async () => { area.value = (await api("/api/config/versions/" + v.version)).text; drawGutter(); check(); }, text: "Edit from here" }), " ",
          fresh.live && v.version === fresh.live.version ? null : el("button", { type: "button", "data-rollback": v.version, onclick: () => rollback(v.version), text: "Roll back to this" })) },
      ], list, v => ({ "data-version": v.version })) : el("p", { class: "empty", text: "Nothing published from the dashboard yet." }),
      list.length > 1 ? el("div", { class: "row" }, "Compare", pickA, "with", pickB, compare) : null);
  }
  // Asks the server to publish an old version again and passes the note field along. The answer
  // has a new number, which the message shows beside the old one.
  async function rollback(version) {
    try {
      const answer = await api("/api/config/rollback", { method: "POST", body: JSON.stringify({ version, note: note.value }) });
      message.className = "ok"; message.textContent = `Rolled back: version ${version} is live again as version ${answer.version}.`;
      // The editor then holds what is live now, read back from the server under the new number.
      area.value = (await api("/api/config/versions/" + answer.version)).text;
      // Setting the value from script raises no input event, so the gutter and the check have to
      // be started by hand.
      drawGutter(); check(); await drawVersions();
    } catch (e) { message.className = "error"; message.textContent = "Refused: " + (e.status === 401 ? "this server needs the access token." : e.message); }
  }

  const liveBox = el("p", { class: "note", id: "config-live" });
  function liveNote(live) {
    // A live text without a version number comes from the file itself, so there is no time or note
    // to show and the second wording is used.
    liveBox.textContent = live && live.version != null
      ? `Live: version ${live.version}, published ${fmt.time(live.time)}${live.note ? " — " + live.note : ""}. The next launch of the game reads what is published here.`
      : "Live: the studio folder's remote-config.json as it stands (not published from here yet).";
  }
  // Filled from the first answer, so that the line has its text as soon as the page appears.
  liveNote(data.live);
  // The token field is included when the server says that it needs one; otherwise the row holds
  // just the note, the button and the message.
  put(page, 
    el("h2", { text: "Remote configuration" }),
    liveBox,
    el("div", { class: "split" },
      el("div", { class: "panel" }, el("h3", { text: "Edit" }), el("div", { class: "editor" }, gutter, area),
        el("div", { class: "row" }, verdict),
        problems,
        el("div", { class: "row" }, note, data.tokenRequired ? tokenBox : null, publish, message)),
      el("div", { class: "panel" }, el("h3", { text: "Published versions" }), versionsBox, diffBox)));
  drawGutter();
  // Runs both requests side by side and waits for them, so show marks the page ready only when the
  // verdict and the versions are there.
  await Promise.all([check(), drawVersions()]);
}

// ---- Cross-promotion ----
async function cross() {
  // The server has already found the catalogue and judged its media; this function only arranges
  // the result.
  const data = await api("/api/cross");
  $("#range").hidden = true;
  // Gathers the media of all kinds and items whose status is not "ok". The number decides the
  // sentence at the top, and each item repeats its own flags below its media.
  const flagged = data.kinds.flatMap(k => k.items.flatMap(i => i.media.filter(m => m.status !== "ok")));
  // One panel per kind, spread into the arguments after the heading, note and problems. A kind
  // without items keeps its panel and says "None.", and the problem list appears only when it has
  // entries.
  put(page, 
    el("h2", { text: "Cross-promotion" }),
    el("p", { class: "note", text: `The catalogue the game is served (${data.source}). ${flagged.length ? flagged.length + " media file" + (flagged.length > 1 ? "s are" : " is") + " missing or do not decode." : "Every media file is there and decodes."}` }),
    data.problems.length ? el("ul", { class: "problems" }, data.problems.map(p => el("li", { class: "warn", text: p }))) : null,
    ...data.kinds.map(k => el("div", { class: "panel", "data-kind": k.kind }, el("h3", { text: `${k.kind} (${k.items.length})` }),
      k.items.length ? el("div", { class: "creatives" }, k.items.map(item => el("div", { class: "creative" },
        el("div", { class: "game", text: item.game }),
        el("div", { class: "media" }, item.media.map(m => mediaView(m))),
        el("div", {}, item.media.filter(m => m.status !== "ok").map(m => el("span", { class: "flag", "data-flag": m.field, text: `${m.field}: ${m.status}${m.detail ? " (" + m.detail + ")" : ""}` })))))) : el("p", { class: "empty", text: "None." }))));
}

/**
 * Shows one medium. When it is missing or has no URL, its address is written as text, so no
 * request is made that could not succeed.
 */
function mediaView(m) {
  if (m.status === "missing" || !m.url) return el("div", { class: "fine", text: `${m.field}: ${m.address || "none"}` });
  const caption = el("div", { class: "fine", text: `${m.field} · ${m.detail || m.status}` });
  // With preload set to none, the browser is asked not to fetch a sound before it is played, so a
  // long catalogue opens without loading them all.
  if (m.kind === "audio") return el("div", {}, el("audio", { controls: true, preload: "none", src: m.url }), caption);
  // Lazy loading puts off pictures outside the view until they are scrolled near.
  return el("div", {}, el("img", { class: m.field === "icon" ? "icon" : "video", src: m.url, alt: m.field, loading: "lazy" }), caption);
}

// ---- frame ----
function setRange(data) {
  // Called by the pages that have a date range; it undoes the hiding done by the configuration and
  // cross-promotion pages.
  $("#range").hidden = false;
  // Fills only empty fields, so dates the user has chosen are kept. Once filled, they are sent
  // with the following requests and carry the same range from page to page.
  if (data.from && !$("#from").value) $("#from").value = data.from;
  if (data.to && !$("#to").value) $("#to").value = data.to;
  // Limits the date pickers to the days the server reports, with the same bounds on both fields.
  if (data.firstDay) $("#from").min = $("#to").min = data.firstDay;
  if (data.lastDay) $("#from").max = $("#to").max = data.lastDay;
}

// Beyond loopback the server answers only requests that carry its access token: ask for it once per tab.
function tokenForm(e) {
  const box = el("input", { type: "password", id: "token", placeholder: "Access token", autocomplete: "off" });
  const go = el("button", { class: "primary", type: "button", id: "token-use", text: "Use" });
  // Stores the token and draws the current page again. If the server refuses it, show comes back
  // to this form, which then says so because a token is present.
  go.addEventListener("click", () => { sessionStorage.setItem("curbside-token", box.value); show(); });
  put(page, el("h2", { text: "This server needs its access token" }),
    el("p", { class: "note", text: token() ? "The token given was refused." : "The studio's backend listens beyond loopback, so its figures and its configuration are behind a token." }),
    el("div", { class: "row", id: "token-needed" }, box, go));
}

/**
 * The keys are the hash names and also the data-page values of the navigation links, so a new page
 * needs its entry under the same name in both places.
 */
const pages = { overview, levels, ads, config, cross };
/**
 * Draws the page named by the hash. It runs at load, when the hash changes, when a range is
 * applied and after a token has been entered.
 */
async function show() {
  const name = (location.hash || "#overview").slice(1);
  // An unknown or misspelt hash draws the overview, and the navigation below highlights that link.
  const draw = pages[name] || overview;
  document.querySelectorAll("nav a").forEach(a => a.classList.toggle("on", a.dataset.page === (pages[name] ? name : "overview")));
  document.body.dataset.page = name;
  // Removed before drawing and set again at the end, so its presence tells styles or scripts that
  // the page is no longer loading.
  document.body.removeAttribute("data-ready");
  const started = performance.now();
  try {
    await draw();
  } catch (e) {
    // A 401 leads to the token form; other failures show their message in place of the page, so an
    // error in one page leaves the navigation usable.
    if (e.status === 401) tokenForm(e);
    else put(page, el("h2", { text: "Could not load this page" }), el("p", { class: "error", id: "page-error", text: e.message }));
  }
  // Set after a failure as well: it says that drawing has finished, not that it succeeded.
  document.body.dataset.ready = name;
  // The time covers the server's answers as well as the drawing, since it is measured around the
  // whole call.
  $("#status").textContent = `Drawn in ${fmt.n(performance.now() - started)} ms.`;
}

// The navigation only has to change the hash; this listener does the drawing, so the browser's
// back and forward buttons work too.
window.addEventListener("hashchange", show);
// Applying a range leaves the hash as it is and raises no hashchange, so the page has to be drawn
// directly.
$("#apply-range").addEventListener("click", show);
// Runs beside the first draw and is not waited for. A failure, such as a 401 before a token is
// entered, is ignored, because the page itself reports what went wrong.
api("/api/status").then(s => {
  $("#status").dataset.server = `${s.engine} · ${s.database}`;
}).catch(() => {});
// Loading the page raises no hashchange, so the first draw is started here, after the constants
// above have their values.
show();
