// The publisher dashboard: reads /v1/dashboard/* and draws the figures as plain SVG and tables.
// Every text from the store goes in through textContent, never as markup.
"use strict";

/**
 * Elements made with plain document.createElement("rect") would be HTML elements of that name and
 * draw nothing, so SVG shapes must be created in this namespace.
 */
const SVG = "http://www.w3.org/2000/svg";

/**
 * A tag written as "svg:rect" loses its four-character prefix and is created in the SVG namespace;
 * other tags become HTML. Text is skipped only when undefined, so 0 and "" are still written.
 */
function el(tag, attrs, text) {
  const node = tag.startsWith("svg:") ? document.createElementNS(SVG, tag.slice(4)) : document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) node.setAttribute(k, String(v));
  if (text !== undefined) node.textContent = String(text);
  return node;
}

/**
 * Turns the filter inputs into a query string that can be appended straight to a path. Empty
 * inputs are left out, and with none set the result is "". Times go out as whole Unix seconds,
 * because getTime gives milliseconds.
 */
function query() {
  const p = new URLSearchParams();
  const app = document.getElementById("app").value;
  if (app) p.set("app", app);
  for (const id of ["from", "to"]) {
    const v = document.getElementById(id).value;
    if (v) p.set(id, String(Math.floor(new Date(v).getTime() / 1000)));
  }
  const s = p.toString();
  return s ? "?" + s : "";
}

/**
 * fetch rejects only when no answer arrives, so an HTTP error status is turned into an exception
 * here; start and refresh catch it and show its message on the page.
 */
async function get(path) {
  const r = await fetch(path, { headers: { Accept: "application/json" } });
  if (!r.ok) throw new Error(path + ": HTTP " + r.status);
  return r.json();
}

/**
 * Small amounts keep more decimals: 0.0123 gives "$0.0123", 12.5 gives "$12.50" and 250 gives
 * "$250". Zero is handled first, or it would read "$0.0000".
 */
const money = (v) => v === 0 ? "$0" : "$" + (v >= 100 ? v.toFixed(0) : v >= 1 ? v.toFixed(2) : v.toFixed(4));
/**
 * Takes a share, not a percentage: 0.034 gives "3.4%".
 */
const percent = (v) => (v * 100).toFixed(1) + "%";
const whole = (v) => Number(v).toLocaleString("en-US");

// The top of an axis: a round number at or above v; for counts, one that its ticks divide into whole numbers.
function niceMax(v, ticks) {
  // With 4 ticks and a maximum of 3 the axis ends at 4, so its labels are 0, 1, 2, 3, 4. A ticks
  // of 0 or undefined switches this rule off.
  if (ticks && v <= ticks) return ticks;
  // The logarithm below needs a positive number, and callers divide by the result, so an all-zero
  // series gets an axis up to 1.
  if (v <= 0) return 1;
  // p is the power of ten at or below v, and the first multiple that reaches v wins: for 230, p is
  // 100 and 2.5 * 100 gives 250.
  const p = Math.pow(10, Math.floor(Math.log10(v)));
  for (const m of [1, 2, 2.5, 5, 10]) if (m * p >= v) return m * p;
  return 10 * p;
}

// Over level number, on one axis: the sessions that started (pale) and completed each level with the levels
// that lose the most players marked; below, the share lost at each level; below that, the automated
// player's difficulty figure when the level report gives one.
function drawFunnel(box, funnel) {
  box.replaceChildren();
  const levels = funnel.levels;
  if (levels.length === 0) {
    box.append(el("p", { class: "empty" }, "No level was started in this range."));
    return;
  }
  // The loose comparison drops both null and undefined but keeps a difficulty of 0.
  const withDifficulty = levels.filter((l) => l.difficulty != null);
  const W = 1160, L = 58, R = 20;
  // Relies on the levels arriving in ascending order. The span counts level numbers rather than
  // entries, so a level missing from the data leaves an empty slot instead of shifting its
  // neighbours.
  const first = levels[0].level, last = levels[levels.length - 1].level;
  const span = last - first + 1;
  const step = (W - L - R) / span;
  const x = (lv) => L + (lv - first) * step;
  // Bars leave a gap only when a slot is wider than 6 units. For levels 1 to 400 a slot is 1082 /
  // 400 = 2.705 units, so the bars fill it and pad is 0.
  const bar = Math.max(1, step * (step > 6 ? 0.8 : 1));
  const pad = (step - bar) / 2;
  // The marked levels' labels, each in the first row where it does not run into another.
  const rows = [], labels = [];
  for (const lv of funnel.most_lost) {
    // Each level in most_lost must also be in levels; otherwise l is undefined and reading its
    // share throws.
    const l = levels.find((v) => v.level === lv);
    // The width is an estimate of 7 units a character plus 8, since the text is not in the page
    // yet to be measured: the nine characters of "12: −3.4%" count as 71.
    const cx = x(lv) + step / 2, text = `${lv}: −${percent(l.lost_share)}`, width = text.length * 7 + 8;
    // Each row remembers only the right edge of its latest label, so a label joins a row only if
    // it starts to the right of that edge. The 0 pushed for a new row is overwritten at once.
    let row = rows.findIndex((end) => end < cx - width / 2);
    if (row < 0) { row = rows.length; rows.push(0); }
    rows[row] = cx + width / 2;
    labels.push({ l, cx, text, row });
  }
  // The plot moves down 15 units for each label row, leaving the legend's space above them. One
  // row gives a main plot from 59 to 259 and a lost-share strip from 283 to 343.
  const T = 44 + 15 * rows.length;
  const main = { top: T, bottom: T + 200 };
  const lost = { top: main.bottom + 24, bottom: main.bottom + 84 };
  // Without any difficulty figure this strip is null, and the level axis and total height close up
  // beneath the lost-share strip.
  const diff = withDifficulty.length > 0 ? { top: lost.bottom + 24, bottom: lost.bottom + 84 } : null;
  const axisY = (diff ? diff.bottom : lost.bottom) + 18;
  const H = axisY + 26;
  const svg = el("svg:svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": "level funnel" });

  const top = niceMax(Math.max(...levels.map((l) => l.started)), 4);
  // SVG's y grows downwards, so the scale is flipped: 0 lands on main.bottom and top on main.top.
  // Bar heights are therefore y(0) minus y(value).
  const y = (v) => main.top + (main.bottom - main.top) * (1 - v / top);
  for (let i = 0; i <= 4; i++) {
    const v = (top * i) / 4;
    svg.append(el("svg:line", { x1: L, x2: W - R, y1: y(v), y2: y(v), class: "grid" }));
    svg.append(el("svg:text", { x: L - 8, y: y(v) + 4, class: "axis", "text-anchor": "end" }, whole(v)));
  }
  svg.append(el("svg:text", { x: L - 8, y: main.top - 10, class: "axis", "text-anchor": "end" }, "sessions"));
  const marked = new Set(funnel.most_lost);
  // The axis never ends below 5%, so tiny losses don't look like large ones. A highest share of
  // 0.12 gives an axis up to 20%.
  const lostTop = Math.max(0.05, niceMax(Math.max(...levels.map((l) => l.lost_share))));
  const yl = (v) => lost.bottom - (lost.bottom - lost.top) * Math.min(1, v / lostTop);
  for (const l of levels) {
    // The group's title serves as one tooltip for all three of the level's bars.
    const g = el("svg:g", {});
    g.append(el("svg:title", {}, `level ${l.level}: ${l.started} started, ${l.completed} completed, ${percent(l.lost_share)} lost` +
      (l.difficulty != null ? `, difficulty ${l.difficulty}` : "")));
    const hot = marked.has(l.level);
    g.append(el("svg:rect", { x: x(l.level) + pad, y: y(l.started), width: bar, height: y(0) - y(l.started), class: hot ? "started hot-started" : "started" }));
    // Drawn after the started bar and over it, so the pale part left showing is the sessions that
    // did not complete the level.
    g.append(el("svg:rect", { x: x(l.level) + pad, y: y(l.completed), width: bar, height: y(0) - y(l.completed), class: hot ? "completed marked" : "completed" }));
    g.append(el("svg:rect", { x: x(l.level) + pad, y: yl(l.lost_share), width: bar, height: lost.bottom - yl(l.lost_share), class: hot ? "lost marked" : "lost" }));
    svg.append(g);
  }
  for (const { l, cx, text, row } of labels) {
    // Row 0 sits nearest the plot and later rows stack upwards; each marker line runs down to just
    // above its started bar.
    const ty = main.top - 8 - row * 15;
    svg.append(el("svg:line", { x1: cx, x2: cx, y1: ty + 3, y2: y(l.started) - 2, class: "marker-line" }));
    svg.append(el("svg:text", { x: cx, y: ty, class: "marker-label", "text-anchor": "middle" }, text));
  }
  svg.append(el("svg:line", { x1: L, x2: W - R, y1: y(0), y2: y(0), class: "baseline" }));

  svg.append(el("svg:text", { x: 4, y: lost.top - 8, class: "axis" }, "share lost"));
  for (const v of [0, lostTop]) {
    svg.append(el("svg:line", { x1: L, x2: W - R, y1: yl(v), y2: yl(v), class: "grid" }));
    svg.append(el("svg:text", { x: L - 8, y: yl(v) + 4, class: "axis", "text-anchor": "end" }, percent(v).replace(".0%", "%")));
  }

  if (diff) {
    // niceMax never returns 0 for zero input, so yd does not divide by zero when every difficulty
    // is 0.
    const dTop = niceMax(Math.max(...withDifficulty.map((l) => l.difficulty)));
    const yd = (v) => diff.bottom - (diff.bottom - diff.top) * (v / dTop);
    svg.append(el("svg:text", { x: 4, y: diff.top - 8, class: "axis difficulty-axis" }, "difficulty (automated player)"));
    for (const v of [0, dTop]) {
      svg.append(el("svg:line", { x1: L, x2: W - R, y1: yd(v), y2: yd(v), class: "grid" }));
      svg.append(el("svg:text", { x: L - 8, y: yd(v) + 4, class: "axis difficulty-axis", "text-anchor": "end" }, v.toFixed(0)));
    }
    for (const l of withDifficulty) {
      const g = el("svg:g", {});
      g.append(el("svg:title", {}, `level ${l.level}: difficulty ${l.difficulty}`));
      g.append(el("svg:rect", { x: x(l.level) + pad, y: yd(l.difficulty), width: bar, height: diff.bottom - yd(l.difficulty), class: "difficulty-bar" }));
      svg.append(g);
    }
  }

  // About 25 labels whatever the span: the axis steps from label to label, never through every number.
  const every = Math.max(1, Math.ceil(span / 25));
  const ticks = [];
  // The loop stops short of the last level, which is then added once. Levels 1 to 400 give a step
  // of 16: 1, 17 and so on to 385, then 400. A single level gets just one label.
  for (let lv = first; lv < last; lv += every) ticks.push(lv);
  ticks.push(last);
  for (const lv of ticks) {
    svg.append(el("svg:text", { x: x(lv) + step / 2, y: axisY, class: "axis", "text-anchor": "middle" }, lv));
  }
  svg.append(el("svg:text", { x: (L + W - R) / 2, y: H - 4, class: "axis-title", "text-anchor": "middle" }, "level"));
  const legend = el("svg:g", { transform: `translate(${L + 4},14)` });
  const items = [["started", "started"], ["completed", "completed"], ["lost", "share lost"], ["marked", "where most players stop"]];
  if (diff) items.push(["difficulty-bar", "difficulty"]);
  let lx = 0;
  for (const [cls, label] of items) {
    legend.append(el("svg:rect", { x: lx, y: -9, width: 12, height: 12, rx: 2, class: cls }));
    legend.append(el("svg:text", { x: lx + 17, y: 1, class: "legend" }, label));
    lx += 40 + label.length * 7;
  }
  svg.append(legend);
  box.append(svg);
}

/**
 * A cell is either a plain value or an object with text and attrs. The null test is needed because
 * typeof null is also "object". Only the first table body is replaced, so the header stays, and
 * its cell count sets the width of the empty message.
 */
function fillTable(table, rows) {
  const body = table.tBodies[0];
  body.replaceChildren();
  for (const cells of rows) {
    const tr = el("tr", {});
    for (const c of cells) {
      const td = el("td", typeof c === "object" && c !== null ? c.attrs : {}, typeof c === "object" && c !== null ? c.text : c);
      tr.append(td);
    }
    body.append(tr);
  }
  if (rows.length === 0) {
    const tr = el("tr", {});
    tr.append(el("td", { colspan: table.tHead.rows[0].cells.length, class: "empty" }, "nothing in this range"));
    body.append(tr);
  }
}

function drawBars(box, points, label, format, counts) {
  box.replaceChildren();
  if (points.length === 0) {
    box.append(el("p", { class: "empty" }, "nothing in this range"));
    return;
  }
  const W = 560, H = 170, L = 62, R = 12, T = 12, B = 32;
  const svg = el("svg:svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": label });
  // Counts ask for at least 2 at the top, so the middle line of a small chart is a whole number;
  // other values pass 0, which leaves out that rule.
  const top = niceMax(Math.max(...points.map((p) => p.value)), counts ? 2 : 0);
  const y = (v) => T + (H - T - B) * (1 - v / top);
  const step = (W - L - R) / points.length;
  for (let i = 0; i <= 2; i++) {
    const v = (top * i) / 2;
    svg.append(el("svg:line", { x1: L, x2: W - R, y1: y(v), y2: y(v), class: "grid" }));
    svg.append(el("svg:text", { x: L - 6, y: y(v) + 4, class: "axis", "text-anchor": "end" }, format(v)));
  }
  // Keeps the labels to six at most: 30 points are labelled at every fifth.
  const every = Math.max(1, Math.ceil(points.length / 6));
  points.forEach((p, i) => {
    const g = el("svg:g", {});
    g.append(el("svg:title", {}, `${p.label}: ${format(p.value)}`));
    g.append(el("svg:rect", { x: L + i * step + step * 0.1, y: y(p.value), width: Math.max(1, step * 0.8), height: y(0) - y(p.value), class: "revenue" }));
    svg.append(g);
    if (i % every === 0) svg.append(el("svg:text", { x: L + i * step + step / 2, y: H - B + 16, class: "axis", "text-anchor": "middle" }, p.label));
  });
  svg.append(el("svg:line", { x1: L, x2: W - R, y1: y(0), y2: y(0), class: "baseline" }));
  box.append(svg);
}

function bucketLabel(at, seconds) {
  // Date takes milliseconds, and its getters use the browser's time zone, with months counted from
  // 0. Buckets of a day or longer show only month and day, such as "03-07"; shorter ones add the
  // time.
  const d = new Date(at * 1000);
  const two = (n) => String(n).padStart(2, "0");
  const day = `${two(d.getMonth() + 1)}-${two(d.getDate())}`;
  return seconds >= 86400 ? day : `${day} ${two(d.getHours())}:${two(d.getMinutes())}`;
}

function card(title, value) {
  const c = el("div", { class: "card" });
  c.append(el("div", { class: "card-value" }, value), el("div", { class: "card-title" }, title));
  return c;
}

async function refresh() {
  const status = document.getElementById("status");
  status.textContent = "";
  const q = query();
  try {
    // All three answers must arrive before anything is drawn, so a failed request leaves the
    // earlier figures in place beside the error message.
    const [funnel, adverts, cohorts] = await Promise.all([
      get("/v1/dashboard/funnel" + q), get("/v1/dashboard/adverts" + q), get("/v1/dashboard/cohorts" + q)]);

    drawFunnel(document.getElementById("funnel-chart"), funnel);
    const byLevel = new Map(funnel.levels.map((l) => [l.level, l]));
    document.getElementById("funnel-marked").textContent = funnel.most_lost.length === 0 ? "" :
      "Most players stop at level " + funnel.most_lost
        .map((lv) => `${lv} (${whole(byLevel.get(lv).lost)} lost, ${percent(byLevel.get(lv).lost_share)})`).join(", ") + ".";
    fillTable(document.getElementById("funnel-table"), funnel.levels.map((l) => [
      l.level, whole(l.started), whole(l.completed), whole(l.lost),
      { text: percent(l.lost_share), attrs: funnel.most_lost.includes(l.level) ? { class: "hot" } : {} },
      l.difficulty == null ? "–" : l.difficulty.toFixed(1)]));

    const cards = document.getElementById("advert-cards");
    const impressions = adverts.placements.reduce((s, p) => s + p.impressions, 0);
    cards.replaceChildren(
      card("revenue", money(adverts.total_revenue)),
      card("paid impressions", whole(impressions)),
      card("sessions", whole(adverts.sessions)),
      card("interstitials per session", adverts.interstitials_per_session.toFixed(2)));
    fillTable(document.getElementById("placements"), adverts.placements.map((p) => [
      p.format, p.placement === "" ? "–" : p.placement, whole(p.impressions), money(p.revenue)]));
    drawBars(document.getElementById("revenue-chart"),
      adverts.revenue.map((b) => ({ label: bucketLabel(b.at, adverts.bucket_seconds), value: b.revenue })), "revenue over time", money);
    drawBars(document.getElementById("inter-chart"),
      adverts.interstitials_by_session.map((s) => ({ label: s.interstitials + " shown", value: s.sessions })), "sessions by interstitials shown",
      (v) => whole(Math.round(v)), true);

    fillTable(document.getElementById("cohorts"), cohorts.map((c) => [
      c.test_id, c.cohort, whole(c.sessions), whole(c.sessions_with_levels),
      c.average_level == null ? "–" : c.average_level.toFixed(1), c.highest_level == null ? "–" : c.highest_level]));
    // Set after the last table is filled. A later failed refresh does not remove it, so it tells
    // that some refresh succeeded, not that the latest one did.
    document.body.dataset.loaded = "yes";
  } catch (e) {
    status.textContent = "Could not read the figures: " + e.message;
  }
}

async function start() {
  try {
    const apps = await get("/v1/dashboard/applications");
    const select = document.getElementById("app");
    for (const a of apps) select.append(el("option", { value: a }, a));
    const wanted = new URLSearchParams(location.search).get("app");
    // Assigning a value that has no option would leave the select with nothing chosen, so an app
    // from the page's address is used only if the service listed it.
    if (wanted && apps.includes(wanted)) select.value = wanted;
  } catch (e) {
    document.getElementById("status").textContent = "Could not read the applications: " + e.message;
  }
  // Without preventDefault the browser would submit the form and reload the page. The listeners
  // and first refresh stand outside the try, so they still run when the application list can't be
  // read.
  document.getElementById("filters").addEventListener("submit", (ev) => { ev.preventDefault(); refresh(); });
  document.getElementById("app").addEventListener("change", refresh);
  refresh();
}

start();
