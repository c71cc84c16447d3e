// The redemption page. The game appends its record to "#/login/": JSON, Base64, two 5-character pieces swapped,
// URL-escaped. The record stays in the fragment; only a redeem request sends the device and that one balance to
// this backend. Every value is set as text, and the device id is never shown.
(function () {
  'use strict';

  // The same offsets and marker the game swaps with; swapping again restores the text.
  var FIRST = 6, SECOND = 12, PIECE = 5, MARKER = '*';
  var PREFIX = '#/login/';
  var CASH = '01', COINS = '02';

  var record = null;

  function byId(id) { return document.getElementById(id); }
  function setText(id, value) { byId(id).textContent = value == null ? '' : String(value); }

  function swap(text) {
    if (text.length < SECOND + PIECE) return text;
    var a = text.substr(FIRST, PIECE), b = text.substr(SECOND, PIECE);
    if (a === b) return text;
    return text.split(a).join(MARKER).split(b).join(a).split(MARKER).join(b);
  }

  function decode(hash) {
    if (hash.indexOf(PREFIX) !== 0) throw new Error('no record in the address');
    var base64 = swap(decodeURIComponent(hash.substring(PREFIX.length)));
    var bytes = Uint8Array.from(atob(base64), function (c) { return c.charCodeAt(0); });
    return JSON.parse(new TextDecoder('utf-8', { fatal: true }).decode(bytes));
  }

  // A decimal text of the record ("1234.56"), or null when it is not one.
  function amount(text) {
    if (typeof text !== 'string' || !/^\d+(\.\d+)?$/.test(text)) return null;
    return parseFloat(text);
  }
  function money(cents) {
    return '$' + (cents / 100).toLocaleString(undefined, { minimumFractionDigits: 2, maximumFractionDigits: 2 });
  }
  function whole(n) { return Math.floor(n).toLocaleString(undefined); }

  function status(message, bad) {
    var el = byId('status');
    el.textContent = message;
    el.className = bad ? 'status bad' : 'status';
  }

  // One balance card: balance, goal, progress and, once the goal is reached, the redeem button. Answers null when
  // the record holds no readable balance of this kind, else whether it can be redeemed.
  function card(prefix, asset, isCash) {
    var box = byId(prefix + 'Card');
    var value = asset ? amount(asset.value) : null, goal = asset ? amount(asset.targetValue) : null;
    var reward = asset ? amount(asset.reward) : null;
    if (value === null || goal === null || reward === null) { box.hidden = true; return null; }
    box.hidden = false;
    var have = isCash ? Math.round(value * 100) : Math.floor(value);
    var need = isCash ? Math.round(goal * 100) : Math.floor(goal);
    var prize = money(Math.round(reward * 100));
    var text = function (n) { return isCash ? money(n) : whole(n); };
    setText(isCash ? 'cash' : 'coins', text(have));
    setText(prefix + 'Target', need > 0 ? text(need) : '\u2013');
    // A balance above nothing always shows a sliver, so progress is never drawn as none.
    byId(prefix + 'Bar').style.width = (need > 0 ? Math.max(have > 0 ? 2 : 0, Math.min(100, Math.floor(100 * have / need))) : 0) + '%';
    var ready = need > 0 && have >= need;
    var button = byId(prefix + 'Redeem');
    byId(prefix + 'Done').hidden = true;
    button.hidden = !ready;
    button.disabled = !ready;
    setText(prefix + 'Redeem', 'Redeem for ' + prize);
    setText(prefix + 'Note', need <= 0 ? 'No goal is set for this balance right now.'
      : ready ? 'Goal reached! Redeem your ' + (isCash ? 'cash' : 'coins') + ' for ' + prize + '.'
      : (isCash ? money(need - have) : whole(need - have) + ' coins') + ' more to redeem ' + prize);
    box.className = 'asset ' + (isCash ? 'cash' : 'coins') + (ready ? ' ready' : '');
    return ready;
  }

  function show() {
    try {
      record = decode(location.hash);
      var assets = Array.isArray(record.assets) ? record.assets : [];
      var find = function (code) { return assets.find(function (a) { return a && a.code === code; }); };
      var cash = card('cash', find(CASH), true), coins = card('coin', find(COINS), false);
      if (cash === null && coins === null) throw new Error('no balance in the record');
      status(cash || coins ? 'Congratulations! You can redeem now.' : 'Reach a goal to redeem it.');
      // With a redeem button on the page the way back steps aside.
      byId('back').className = 'cta back' + (cash || coins ? ' quiet' : '');
    } catch (e) {
      record = null;
      byId('cashCard').hidden = true;
      byId('coinCard').hidden = true;
      status('This link does not hold a readable record.', true);
    }
  }

  function redeem(prefix, code) {
    if (!record) return;
    var asset = (record.assets || []).find(function (a) { return a && a.code === code; });
    var button = byId(prefix + 'Redeem');
    button.disabled = true;
    setText(prefix + 'Redeem', 'Sending\u2026');
    fetch('/market/api/redeem', {
      method: 'POST', cache: 'no-store', headers: { 'Content-Type': 'application/json' },
      body: JSON.stringify({
        deviceId: record.deviceId, appName: record.appName, code: code,
        value: asset.value, targetValue: asset.targetValue, reward: asset.reward,
      }),
    })
      .then(function (r) { return r.json(); })
      .then(function (reply) {
        if (reply.code !== 200 || !reply.data) {
          button.disabled = false;
          setText(prefix + 'Redeem', 'Try again');
          setText(prefix + 'Note', reply.code === 409 ? 'This balance has not reached its goal yet.'
            : 'The request was not taken. Please try again.');
          return;
        }
        button.hidden = true;
        var done = byId(prefix + 'Done');
        done.textContent = (reply.data.made ? 'Request received! ' :
          'You already asked on ' + new Date(reply.data.createdAt).toLocaleDateString() + '. ') + 'Your reference: ';
        var ref = document.createElement('strong');
        ref.textContent = reply.data.reference;
        done.appendChild(ref);
        done.hidden = false;
        setText(prefix + 'Note', 'Keep the reference for any question to support.');
      })
      .catch(function () {
        button.disabled = false;
        setText(prefix + 'Redeem', 'Try again');
        setText(prefix + 'Note', 'No connection. Please try again.');
      });
  }

  // A tab the player opened can refuse to be closed by its script: then say how to go back.
  function leave() {
    window.close();
    setTimeout(function () { byId('closeHint').hidden = false; }, 300);
  }

  document.addEventListener('DOMContentLoaded', function () {
    byId('cashRedeem').addEventListener('click', function () { redeem('cash', CASH); });
    byId('coinRedeem').addEventListener('click', function () { redeem('coin', COINS); });
    byId('back').addEventListener('click', leave);
    byId('close').addEventListener('click', leave);
    show();
  });
  window.addEventListener('hashchange', show);
})();
